using System.Numerics;
using Slingline.Platform.UI;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// Shows a <see cref="FloatingText"/> with <see cref="Text"/>. With a <see cref="Template"/> the copy
/// keeps the template's look (its floating text and label settings) and only takes the text; without
/// one the look comes from here.
/// </summary>
public sealed class FloatingTextFeedback : Feedback
{
    public string Text = "";
    public FloatingTextPosition PositionMode = FloatingTextPosition.PlayPosition;
    public Transform? TargetTransform;
    /// <summary>World offset added to the position.</summary>
    public Vector3 Offset;
    public SceneObject? Template;
    public Color Color = Color.White;
    /// <summary>Label size in reference pixels (see <see cref="WorldLabel.fontSize"/>).</summary>
    public float FontSize = 64f;
    /// <summary>A rim around the letters keeps the text readable over a bright sky; 0 draws none.</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0, 0, 0, 0.85f);
    public float Lifetime = 1f;
    public float RiseSpeed = 1f;

    /// <summary>The text shown last.</summary>
    public FloatingText? LastSpawned { get; private set; }

    public override float FeedbackDuration
    {
        get => Lifetime;
        set => Lifetime = value;
    }

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        var at = PositionMode == FloatingTextPosition.TargetTransform
            ? (TargetTransform ?? throw new InvalidOperationException($"FloatingTextFeedback on '{Name}' has no target transform")).Position
            : position;
        SceneObject shown;
        FloatingText text;
        if (Template != null)
        {
            shown = World.Instantiate(Template);
            text = shown.GetComponent<FloatingText>() ?? shown.AddComponent<FloatingText>();
        }
        else
        {
            shown = World.CreateObject("Floating Text");
            shown.AddComponent(new WorldLabel { fontSize = FontSize, outlineWidth = OutlineWidth, outlineColor = OutlineColor });
            text = shown.AddComponent<FloatingText>();
            text.color = Color;
            text.lifetime = Lifetime;
            text.riseSpeed = RiseSpeed;
        }
        text.text = Text;
        text.useUnscaledTime = UsesUnscaledTime;
        text.Restart();
        shown.Transform.Position = at + Offset;
        LastSpawned = text;
    }
}
