using Quillbee.Engine.Scenes;

namespace Quillbee.Engine.Tests.Scenes;

public sealed class SceneReadAheadTests
{
    private const string EARLY = """{ "objects": [ { "name": "Early" } ] }""";
    private const string ON_DISK = """{ "objects": [ { "name": "OnDisk" } ] }""";
    private const string BROKEN = """{ "objects": [ { "name": "Broken", "components": [ { "type": "NoSuchType" } ] } ] }""";

    public enum Ahead { Good, WithErrors, Null, Failed, StillRunning }

    /// <summary>
    /// The file on disk changes after the read ahead was made, so the loaded scene shows which of the two was used:
    /// a good read ahead is taken once (waited for if still running); anything else goes to the file.
    /// </summary>
    [Theory]
    [InlineData(Ahead.Good, "Early")]
    [InlineData(Ahead.StillRunning, "Early")]
    [InlineData(Ahead.WithErrors, "OnDisk")]
    [InlineData(Ahead.Null, "OnDisk")]
    [InlineData(Ahead.Failed, "OnDisk")]
    public void A_read_made_ahead_is_taken_once_when_it_is_sound(Ahead ahead, string expected)
    {
        using var content = new ContentFolder().Write("scenes/Yard.json", EARLY);
        var rig = new SceneRig(content);
        var reader = new SceneFileReader(rig.Types, rig.Assets);
        var early = reader.ReadFile(Path.Combine(content.Root, "scenes", "Yard.json"), "scenes/Yard.json", SceneFileKind.Scene);
        var broken = reader.Read(System.Text.Encoding.UTF8.GetBytes(BROKEN), "scenes/Yard.json", SceneFileKind.Scene);
        Assert.True(broken.HasErrors);
        var gate = new ManualResetEventSlim();
        var read = ahead switch
        {
            Ahead.Good => Task.FromResult<SceneFileData?>(early),
            Ahead.WithErrors => Task.FromResult<SceneFileData?>(broken),
            Ahead.Null => Task.FromResult<SceneFileData?>(null),
            Ahead.Failed => Task.FromException<SceneFileData?>(new IOException("disk gone")),
            _ => Task.Run<SceneFileData?>(() =>
            {
                gate.Wait();
                return early;
            }),
        };
        rig.Source.Offer("Yard", read);
        content.Write("scenes/Yard.json", ON_DISK);
        if (ahead == Ahead.StillRunning) Task.Delay(50).ContinueWith(_ => gate.Set());

        Assert.NotNull(rig.Load("Yard").Find(expected));
        // Only the first read takes it.
        Assert.NotNull(rig.Load("Yard").Find("OnDisk"));
    }
}
