using Slingline.Game.Feedbacks;
using Slingline.Platform;
using Slingline.Platform.Feedbacks;
using Slingline.Testing;

namespace Slingline.Game.Tests.Feedbacks;

/// <summary>A world with a palette of named materials and colours, and helpers to build feedbacks on it.</summary>
sealed class PaletteRig : IDisposable
{
    public readonly TestWorld T;
    public readonly ColorsManager Palette;

    public PaletteRig(int colours, string? contentRoot = null)
    {
        T = new TestWorld(contentRoot, null, 7, typeof(ColorsManager).Assembly);
        Palette = new ColorsManager();
        for (int i = 0; i < colours; i++)
        {
            Palette.ColorsList.Add(new Color(i / 10f, 0, 0));
            Palette.MaterialsList.Add(new Material { Name = "M" + i, Color = new Color(0, i / 10f, 0) });
        }
        T.Spawn("Palette", Palette);
    }

    public World World => T.World;

    /// <summary>A material-change feedback in a player of its own, aimed at a fresh box renderer.</summary>
    public (FeedbackPlayer player, TovFeedbackColorManagerMaterialChange feedback, MeshRenderer target) MaterialChange(
        Action<TovFeedbackColorManagerMaterialChange>? setup = null)
    {
        var target = new MeshRenderer { material = new Material { Name = "Shared", Color = Color.White } };
        T.Spawn("Target", target);
        var fb = new TovFeedbackColorManagerMaterialChange { TargetRenderer = target };
        setup?.Invoke(fb);
        var player = new FeedbackPlayer();
        T.Spawn("Changer", player, fb);
        T.Frames();
        return (player, fb, target);
    }

    public void Dispose() => T.Dispose();
}
