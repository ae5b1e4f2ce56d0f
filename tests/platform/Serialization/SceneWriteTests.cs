namespace Slingline.Platform.Tests.Serialization;

public class SceneWriteTests
{
    [Fact]
    public void Peek()
    {
        using var f = new ContentFixture();
        Samples.PutAssets(f);
        var roots = f.Read(Samples.Rich);
        var text = SceneFile.WriteText(roots, f.World);
        File.WriteAllText("/tmp/peek.json", text);
        var again = SceneFile.WriteText(f.Read(text), f.World);
        Assert.Equal(text, again);
    }
}
