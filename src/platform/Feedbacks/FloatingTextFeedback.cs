using System.Numerics;
using Slingline.Platform.UI;

namespace Slingline.Platform.Feedbacks;

/// <summary>
/// Shows a <see cref="FloatingText"/> with <see cref="Text"/>. With a <see cref="Template"/> the copy
/// keeps the template's look (its floating text and label settings) and only takes the text; without
/// one the look comes from here. A text that has gone is switched off and shown again by a later
/// play, and two are made with the scene, so a play makes no garbage.
/// </summary>
public sealed class FloatingTextFeedback : Feedback, IAwake
{
    const int MadeAhead = 2;
    readonly List<FloatingText> _texts = new(MadeAhead);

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
    [Limit(0, LimitAttribute.Hour, "seconds")] public float Lifetime = 1f;
    public float RiseSpeed = 1f;

    /// <summary>The text shown last.</summary>
    public FloatingText? LastSpawned { get; private set; }

    public override float FeedbackDuration
    {
        get => Lifetime;
        set => Lifetime = value;
    }

    public void Awake()
    {
        for (int i = 0; i < MadeAhead; i++) Make().Object.SetActive(false);
    }

    protected override void CustomPlayFeedback(Vector3 position, float intensity)
    {
        var at = PositionMode == FloatingTextPosition.TargetTransform
            ? (TargetTransform ?? throw new InvalidOperationException($"FloatingTextFeedback on '{Name}' has no target transform")).Position
            : position;
        var text = TakeGone() ?? Make();
        var shown = text.Object;
        if (Template == null) ApplyLook(text);
        text.text = Text;
        text.useUnscaledTime = UsesUnscaledTime;
        shown.Transform.Position = at + Offset;
        shown.SetActive(true);
        text.Restart();
        LastSpawned = text;
    }

    // a text of the current template (or look) that has finished showing
    FloatingText? TakeGone()
    {
        for (int i = _texts.Count - 1; i >= 0; i--)
        {
            var t = _texts[i];
            if (t.IsDestroyed || t.Object.IsDestroyed) { _texts.RemoveAt(i); continue; }
            if (!t.Object.ActiveSelf && t.MadeFrom == Template) return t;
        }
        return null;
    }

    FloatingText Make()
    {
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
            shown.AddComponent(new WorldLabel());
            text = shown.AddComponent<FloatingText>();
            ApplyLook(text);
        }
        text.Reused = true;
        text.MadeFrom = Template;
        _texts.Add(text);
        return text;
    }

    void ApplyLook(FloatingText text)
    {
        var label = text.label;
        if (label != null)
        {
            label.fontSize = FontSize;
            label.outlineWidth = OutlineWidth;
            label.outlineColor = OutlineColor;
            text.OutlineChanged();
        }
        text.color = Color;
        text.lifetime = Lifetime;
        text.riseSpeed = RiseSpeed;
    }
}
