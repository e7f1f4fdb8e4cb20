/*
 * Loads a whole scene from JSON through the asset store and scene source, then runs it for half a
 * second and inspects the resulting components. The scene's parts depend on each other: a particle
 * burst ends and its stop handler replays the banner's animator, which moves the child "Title".
 * The final animator time therefore shows that the asset reference, nested states and handler
 * binding were all read and connected.
 */
using System.Numerics;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Clips;
using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Tests.Clips;

/// <summary>Clips, animators and particle systems are set up by scene files, as the game's scenes do.</summary>
public sealed class ClipSceneDataTests : IDisposable
{
    /// <summary>
    /// The trailing commas are not strict JSON, so the scene reader has to accept them. The test
    /// picks the roots by position, which makes the order of "Cage" and "Banner" matter.
    /// </summary>
    private const string SCENE = """
        {
          "objects": [
            {
              "name": "Cage",
              "components": [
                { "type": "VectorClip", "fields": { "m_clip": { "asset": "cage" }, "m_defaultSequence": "rest", "m_playOnStart": false, "SortingLayer": "TopLayer", "SortingOrder": 3 } },
              ],
            },
            {
              "name": "Banner",
              "components": [
                { "type": "Animator", "fields": {
                    "m_defaultState": "show", "m_unscaledTime": true,
                    "m_states": [
                      { "Name": "show", "Length": 1, "Tracks": [
                          { "Target": "Title", "Property": "Position", "Keys": [ { "Time": 0, "Value": [0, -2] }, { "Time": 1, "Value": [0, 0] } ] },
                      ] },
                    ],
                } },
                { "type": "ParticleSystem", "fields": { "m_burst": 4, "m_rate": 0, "m_duration": 0.1, "m_lifetime": 0.2, "m_onStopped": { "target": "Banner", "operation": "Play", "arg": "show" } } },
              ],
              "children": [ { "name": "Title" } ],
            },
          ],
        }
        """;

    private readonly ClipFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_scene_file_names_the_clip_asset_and_sets_animator_states_and_particle_handlers()
    {
        // The clip must be on disk under the name the scene refers to before the scene is loaded.
        _fixture.Write("cage", ClipFixture.Json("cage", [("rest", true, 2), ("open", false, 20)]));
        Directory.CreateDirectory(Path.Combine(_fixture.ContentRoot, "scenes"));
        File.WriteAllText(Path.Combine(_fixture.ContentRoot, "scenes", "Level0.json"), SCENE);
        var host = new HeadlessHost(0.02f);
        var assets = new AssetStore(_fixture.ContentRoot).AddLoader(new VectorClipLoader());
        host.Runtime.Scenes.Source = new SceneFileSource(host.Runtime, _fixture.ContentRoot, new ComponentTypes(), assets);

        var op = host.Runtime.Scenes.LoadScene("Level0");
        // The load is completed by a frame, so its error and scene are read only after this step.
        host.Step();
        Assert.True(op.Error == null, op.Error);
        var roots = op.Scene!.Roots;
        var cage = roots[0].GetComponent<VectorClip>()!;
        var banner = roots[1];
        var animator = banner.GetComponent<Animator>()!;
        // Left alone, the 1 s animation would be near 0.5 now; the replay at about 0.2 s leaves it
        // near 0.3.
        host.RunSeconds(0.5f);

        // Playing on start is off, so after half a second "rest" is chosen but still on frame 0.
        Assert.Equal(("cage", "rest", 0, false, "TopLayer", 3), (cage.Clip!.Name, cage.SequenceName, cage.CurrentFrame, cage.IsPlaying, cage.SortingLayer, cage.SortingOrder));
        // The burst dies after 0.2 s; its stop handler starts the banner over.
        Assert.InRange(animator.NormalizedTime, 0.26f, 0.34f);
        // The height is worked out from the animator's actual time, so it holds whichever frame
        // the replay fell on; at 0.3 it is -1.4.
        Assert.Equal(new Vector3(0, -2 + 2 * animator.NormalizedTime, 0), banner.FindChild("Title")!.Transform.LocalPosition, new Vector3Comparer());
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
