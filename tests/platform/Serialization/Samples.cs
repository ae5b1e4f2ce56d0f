namespace Slingline.Platform.Tests.Serialization;

/// <summary>Scene texts shared by the reading and writing tests.</summary>
public static class Samples
{
    public static void PutAssets(ContentFixture f)
    {
        f.Put("materials/Body.json", """{"color": "#FF8800", "unlit": true}""");
        f.Put("curves/Ramp.json", """{"keys": [[0, 0, 1, 1], [1, 1, 1, 1]]}""");
        f.Put("templates/Point.json", """{"objects": [{"name": "Point", "components": [{"type": "SphereCollider", "radius": 0.25}]}]}""");
    }

    /// <summary>A player with a field of every kind, and a level whose objects it refers to.</summary>
    public const string Rich = """
        {
          "objects": [
            { "name": "Player", "tag": "Player", "layer": 3, "active": false,
              "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [
                { "type": "Rigidbody", "mass": 2, "isKinematic": true },
                { "type": "Everything", "flag": true, "count": -4, "big": 5000000000, "small": 255, "speed": 0.25,
                  "precise": 0.1, "label": "hi", "ease": "OutQuad", "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4],
                  "turn": [0, 0, 90], "color": "#FF880080", "curve": {"keys": [[0, 0], [1, 2, 0.5, "Infinity"]]},
                  "numbers": [1, 2, 3], "points": [[0, 0, 0], [1, 2, 3]], "names": ["a", "b"],
                  "segment": {"to": [0, 0, 5], "width": 2},
                  "wave": {"height": 3, "shape": "Ramp", "anchor": {"ref": "Level/Chunk 0/Edge"}},
                  "waves": [{"height": 4}, null],
                  "target": {"ref": "Level/Chunk 0"}, "anchor": {"ref": "Level/Chunk 0/Edge"},
                  "body": {"ref": "Player"}, "other": null,
                  "path": [{"ref": "Level"}, {"ref": "Level/Chunk 0/Edge"}],
                  "prefab": {"template": "Point"}, "material": "Body", "_secret": 9 }
              ]
            },
            { "name": "Level", "children": [ { "name": "Chunk 0", "position": [0, 0, 10], "children": [ { "name": "Edge" } ] } ] }
          ]
        }
        """;
}
