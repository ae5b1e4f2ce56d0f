using Slingline.Platform;
using Slingline.Platform.UI;

namespace Slingline.Game.Flow;

/// <summary>
/// The level's progress: the mask's fill is the player's place between the start and end markers
/// along z, unclamped (the image clamps what it draws).
/// </summary>
public sealed class progressBar : Component, IStart, IUpdate
{
    public float min;
    public float max;
    public float current;

    public UIImage? mask;
    public UIImage? fill;
    public Color color = Color.White;
    public Transform? PlayerTransform;
    public Transform? StartPointTransform;
    public Transform? EndPointTransform;

    public void Start()
    {
        var start = Require(StartPointTransform, nameof(StartPointTransform));
        var end = Require(EndPointTransform, nameof(EndPointTransform));
        min = start.Position.Z;
        max = end.Position.Z;
        HideMarker(start);
        HideMarker(end);
    }

    public void Update()
    {
        current = Require(PlayerTransform, nameof(PlayerTransform)).Position.Z;
        getCurrentFill();
    }

    public void getCurrentFill()
    {
        // markers at the same depth give no range: show nothing rather than a division by zero
        var range = max - min;
        Require(mask, nameof(mask)).fillAmount = range == 0 ? 0 : (current - min) / range;
        Require(fill, nameof(fill)).color = color;
    }

    static void HideMarker(Transform marker)
    {
        var renderer = marker.Object.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }
}
