using System.Numerics;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;

namespace Slingline.Game.Level;

/// <summary>Bounces the player to a fixed landing spot; the player's brain performs the jump.</summary>
public sealed class Trampoline : Component, IAwake
{
    /// <summary>How high the bounce's arc rises above the straight line to its landing, as the brain jumps it.</summary>
    public const float BounceHeight = 20f;
    /// <summary>How long the bounce takes from the pad to where it lands.</summary>
    public const float BounceSeconds = 1.5f;

    public FeedbackPlayer? BounceFB;
    /// <summary>Where the jump ends, in world space, wherever the trampoline has moved to.</summary>
    public Transform? LandedPos;
    /// <summary>The pad's renderer, lit while the current pull-back would land the player on it; optional.</summary>
    public MeshRenderer? Pad;
    /// <summary>A hint shown over the pad until a player has bounced on it once (kept under <see cref="HintKey"/>); optional.</summary>
    public SceneObject? Hint;
    /// <summary>The settings key that remembers the hint's pad was used; the game's own key, not one of the progress keys.</summary>
    public string HintKey = "";

    Material? normal, lit;

    bool HintUsed => HintKey.Length > 0 && World.Settings.GetInt(HintKey) != 0;

    public void Awake()
    {
        Hint?.SetActive(!HintUsed);
        // the lit look is made with the level, so lighting the pad in play makes no garbage
        if (Pad?.material is not { } m) return;
        normal = m;
        lit = m.Clone();
        lit.Color = Color.Lerp(m.Color, Color.White, 0.55f);
        lit.Unlit = true;
    }

    /// <summary>Plays the bounce effect and returns the jump's end position.</summary>
    public Vector3 onBounce()
    {
        Require(BounceFB, nameof(BounceFB)).PlayFeedbacks();
        if (Hint != null)
        {
            Hint.SetActive(false);
            if (HintKey.Length > 0) World.Settings.SetInt(HintKey, 1);
        }
        return Require(LandedPos, nameof(LandedPos)).Position;
    }

    /// <summary>Lights the pad (or puts it back): the swing the player would fly now comes down on it.</summary>
    public void Light(bool on)
    {
        if (Pad == null || lit == null) return;
        Pad.material = on ? lit : normal;
    }
}
