/*
 * Labels one block of a distance row and tells the row when the level ends on it. InitializeBlock
 * writes the number into the label, and that text is the block's only record of it. LevelEndFX
 * ends the level through the owner, then parses the text back to update the owner's
 * HighestReached.
 */
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Platform.UI;

namespace Slingline.Game.Level;

/// <summary>One block of a distance row: its number, its material and its effect.</summary>
public sealed class distanceBasedLEBlock : Component, IAwake, ITriggerEnter
{
#pragma warning disable CS0649 // set in the block template
    [Serialized] DistanceBasedLevelEnd? dble;
    [Serialized] WorldLabel? CounterText;
    [Serialized] FeedbackPlayer? levelEndFXFB;
    [Serialized] MeshRenderer? mr;
#pragma warning restore CS0649

    public DistanceBasedLevelEnd? Owner => dble;
    public WorldLabel? Counter => CounterText;
    public MeshRenderer? Renderer => mr;

    /// <summary>
    /// Overwrites any serialized owner with the row found above the block in the scene tree.
    /// </summary>
    public void Awake() => dble = GetComponentInParent<DistanceBasedLevelEnd>();

    public void InitializeBlock(int DisplayNum, Material Mat)
    {
        Require(mr, nameof(mr)).material = Mat;
        Require(CounterText, nameof(CounterText)).Text = DisplayNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [SceneCallable]
    public void LevelEndFX()
    {
        var owner = Require(dble, nameof(dble));
        owner.PlayerLevelEnded();
        // Only ever raises the record: at 30, a block labelled 20 leaves 30. Missing or
        // non-integer text leaves it unchanged.
        if (CounterText != null && int.TryParse(CounterText.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var number))
            owner.HighestReached = Math.Max(owner.HighestReached, number);
        Require(levelEndFXFB, nameof(levelEndFXFB)).PlayFeedbacks(Transform.Position, 1f);
    }

    // a block's own trigger, if it has one, is not what ends the level
    public void OnTriggerEnter(Collider other) { }
}
