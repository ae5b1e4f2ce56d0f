namespace Slingline.Game.Toolkit;

/// <summary>One thing wrong with a content file: the file, the place in it and what is wrong.</summary>
public sealed record SceneProblem(string File, string JsonPath, string Problem)
{
    public override string ToString() => $"{File}: {JsonPath}: {Problem}";
}
