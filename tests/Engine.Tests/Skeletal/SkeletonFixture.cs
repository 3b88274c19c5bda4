/*
 * Holds one skeleton document, kept as text so that each use also runs the real reader. Data
 * parses it, and the tests compare poses, vertices and draw calls with numbers worked out by hand
 * from its values. Changing a bone, key or weight here therefore means working out those
 * expectations again.
 */
using Brindlow.Engine.Skeletal;

namespace Brindlow.Engine.Tests.Skeletal;

/// <summary>A small skeleton: root → arm → hand, two slots, a region and a weighted mesh, animations for each timeline kind.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// Keys are relative to the setup pose: rotation, translation and shear are added, scale is
    /// multiplied. At 0.5 s "move" puts the arm at x 20 + 5 = 25 with scaleX 2 · 0.75 = 1.5. A
    /// curve belongs to the key that starts the span, so "stepped" holds the root at 90° until it
    /// jumps to 180° at 1 s. The weights of each cape vertex add up to 1, as the reader demands.
    /// "still" and "quarter" have a single key at time 0, so their length comes from the explicit
    /// duration.
    /// </summary>
    public const string Json = """
    {
      "format": "brindlow-skeleton", "version": 1, "name": "fixture",
      "atlas": { "image": "fixture.png", "width": 64, "height": 32, "regions": { "box": [0, 0, 32, 32], "cape": [32, 0, 32, 32] } },
      "bones": [
        { "name": "root", "x": 10, "rotation": 90 },
        { "name": "arm", "parent": "root", "x": 20, "scaleX": 2 },
        { "name": "hand", "parent": "arm", "x": 5, "shearX": 30 }
      ],
      "slots": [
        { "name": "body", "bone": "root", "attachment": "box" },
        { "name": "cape", "bone": "arm", "attachment": "cape", "color": "ff000080", "blend": "additive" }
      ],
      "attachments": {
        "body": { "box": { "type": "region", "width": 20, "height": 10 }, "alt": { "type": "region", "region": "cape" } },
        "cape": { "cape": { "type": "mesh", "uvs": [0,1, 1,1, 0,0], "triangles": [0,1,2],
                  "weights": [ [ { "bone": "root", "x": 0, "y": 0, "w": 1 } ],
                               [ { "bone": "root", "x": 10, "y": 0, "w": 0.5 }, { "bone": "hand", "x": 10, "y": 0, "w": 0.5 } ],
                               [ { "bone": "arm", "x": 0, "y": 4, "w": 1 } ] ] } }
      },
      "events": { "step": { "int": 1 }, "start": {} },
      "animations": {
        "turn":    { "bones": { "root": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } } },
        "stepped": { "bones": { "root": { "rotate": [ { "time": 0, "value": 0, "curve": "stepped" }, { "time": 1, "value": 90 } ] } } },
        "cubic":   { "bones": { "root": { "rotate": [ { "time": 0, "value": 0, "curve": [0.3333333, 0, 0.6666667, 0] }, { "time": 1, "value": 80 } ] } } },
        "still":   { "bones": { "root": { "rotate": [ { "time": 0, "value": 0 } ] } }, "duration": 1 },
        "quarter": { "bones": { "root": { "rotate": [ { "time": 0, "value": 90 } ] } }, "duration": 1 },
        "move":    { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": -4 } ],
                                         "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 0.5, "y": 3 } ],
                                         "shear": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 20, "y": 10 } ] } } },
        "looks":   { "slots": { "cape": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "00000000" } ] },
                                "body": { "attachment": [ { "time": 0, "name": "box" }, { "time": 0.5, "name": "alt" }, { "time": 0.75, "name": null } ] } },
                     "drawOrder": [ { "time": 0.5, "order": ["cape", "body"] } ] },
        "beats":   { "events": [ { "time": 0, "name": "start" }, { "time": 0.5, "name": "step", "int": 7 } ], "duration": 1 }
      }
    }
    """;

    /// <summary>
    /// The second argument is the name that the reader puts in front of its error messages.
    /// </summary>
    public static SkeletonData Data() => SkeletonJson.Read(Json, "fixture.json");
}
