/*
 * Reads the shared sample scene, after putting down the assets it names, and checks the resulting
 * objects.
 */
using System.Numerics;

namespace Slingline.Platform.Tests.Serialization;

public class SceneReadTests
{
    [Fact]
    public void Reads_objects_poses_components_and_every_kind_of_field()
    {
        using var f = new ContentFixture();
        Samples.PutAssets(f);
        var roots = f.Read(Samples.Rich);
        Samples.AssertRich(f, roots);
    }
}
