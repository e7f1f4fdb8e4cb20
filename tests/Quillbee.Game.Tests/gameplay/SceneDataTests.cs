/*
 * Writes a level scene and two template files to a temporary folder, loads them through the
 * engine's file source and checks the typed components that come out. LEVEL goes to the scenes
 * folder, BULLET and CAT1 to the templates folder, and the template names inside LEVEL tie the
 * three together. The test checks the loaded fields first and then calls AddBullet and AddCat1, so
 * the template references are proved by cloning from them. Dispose removes the folder afterwards.
 */
using System.Numerics;
using Quillbee.Engine;
using Quillbee.Engine.Assets;
using Quillbee.Engine.Physics;
using Quillbee.Engine.Scenes;
using Quillbee.Gameplay;

namespace Quillbee.Game.Tests.Gameplay;

/// <summary>The level objects' fields as level scene files set them, and templates cloned from them.</summary>
public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs apart, so one cannot read or delete another's files. Only the path is
    /// made here; the test creates the directories.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quillbee-gameplay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A ref names an object, or a child by path as in Enemy/Muzzle, and may point forward: HandTip
    /// refers to WarnTip before it is declared. The field's type decides what a ref becomes, so
    /// m_woodBody ends up as the Body2D on Log while m_warnTip is the object itself.
    /// </summary>
    private const string LEVEL = """
        {
          "objects": [
            { "name": "HandTip", "components": [ { "type": "HandTip", "fields": { "m_pos": [[1, 2], [3, 4]], "m_warnTip": { "ref": "WarnTip" } } } ] },
            { "name": "WarnTip" },
            { "name": "Log", "components": [ { "type": "Body2D" }, { "type": "BoxCollider2D" } ] },
            { "name": "Axe", "components": [
                { "type": "BoxCollider2D" }, { "type": "SpriteButton" },
                { "type": "Axe", "fields": { "m_nextPos": [0.5, 2.5], "m_woodBody": { "ref": "Log" }, "m_woodCenter": { "ref": "Log" } } } ] },
            { "name": "Enemy", "transform": { "position": [2, 0] }, "components": [
                { "type": "Body2D" },
                { "type": "Enemy", "fields": { "_state": "walk", "m_nextPosX": -1, "m_handTip": { "ref": "HandTip" }, "m_tipMinX": -3, "m_tipMaxX": 1,
                  "m_bulletTemplate": { "template": "Bullet" }, "m_bulletPos": { "ref": "Enemy/Muzzle" }, "m_attackCollider": { "ref": "Enemy/Sight" } } } ],
              "children": [ { "name": "Muzzle", "transform": { "position": [0.4, 0.2] } }, { "name": "Sight" } ] },
            { "name": "Crocodile", "components": [ { "type": "BoxCollider2D", "fields": { "m_isTrigger": true } }, { "type": "Crocodile", "fields": { "_state": "idle" } } ] },
            { "name": "VecCollider", "components": [ { "type": "VecCollider", "fields": { "m_vec": [-1, 0] } } ] },
            { "name": "Cage", "components": [ { "type": "Cage", "fields": { "m_cat1Template": { "template": "Cat1" } } } ] }
          ]
        }
        """;

    /// <summary>
    /// The template's file name has to match the name used in LEVEL. The body type is set here so
    /// that the test can find it again on the clone.
    /// </summary>
    private const string BULLET = """
        { "name": "Bullet", "components": [ { "type": "Body2D", "fields": { "m_bodyType": "Kinematic" } }, { "type": "BoxCollider2D", "fields": { "m_isTrigger": true } }, { "type": "Bullet" } ] }
        """;

    private const string CAT1 = """{ "name": "Cat1" }""";

    /// <summary>
    /// xUnit calls this after the test, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that stopped before creating it does not fail a second time here.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_level_file_sets_every_field_the_rules_read_and_its_templates_fire()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        File.WriteAllText(Path.Combine(_root, "scenes", "Level9.json"), LEVEL);
        File.WriteAllText(Path.Combine(_root, "templates", "Bullet.json"), BULLET);
        File.WriteAllText(Path.Combine(_root, "templates", "Cat1.json"), CAT1);
        var rig = new GameplayRig();
        // The files name components by type, so the assembly that holds Player and the other
        // gameplay classes is registered. The same table serves the scene source and the template
        // loader.
        var types = new ComponentTypes().Register(typeof(Player).Assembly);
        var assets = new AssetStore(_root);
        assets.AddLoader(new TemplateLoader(rig.Runtime, types));
        rig.Runtime.Scenes.Source = new SceneFileSource(rig.Runtime, _root, types, assets);

        var op = rig.Runtime.Scenes.LoadScene("Level9");
        // The load is finished by a frame, so op is read only after this step. Error is checked
        // before Scene so that a failed load shows its own message.
        rig.Host.Step();
        Assert.Null(op.Error);
        var scene = op.Scene!;
        rig.Host.Step();

        var tip = scene.FindRoot("HandTip")!.GetComponent<HandTip>()!;
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], tip.m_pos);
        Assert.Same(scene.FindRoot("WarnTip"), tip.m_warnTip);
        var axe = scene.FindRoot("Axe")!.GetComponent<Axe>()!;
        Assert.Same(scene.FindRoot("Log")!.GetComponent<Body2D>(), axe.m_woodBody);
        // LEVEL gives the button no click action, so one found here was attached by code after
        // loading.
        Assert.NotNull(scene.FindRoot("Axe")!.GetComponent<SpriteButton>()!.m_clickAction);
        var enemy = scene.FindRoot("Enemy")!.GetComponent<Enemy>()!;
        Assert.Equal(Enemy.States.walk, enemy.state);
        Assert.Equal(-1, enemy.dirX);
        Assert.Equal(Crocodile.States.idle, scene.FindRoot("Crocodile")!.GetComponent<Crocodile>()!.state);
        Assert.Equal(new Vector2(-1, 0), scene.FindRoot("VecCollider")!.GetComponent<VecCollider>()!.vec);

        enemy.AddBullet();
        rig.Host.Step();
        var bullet = scene.FindRoot("Bullet");
        Assert.NotNull(bullet);
        // BULLET has no transform, so the half turn comes from the firing code; the enemy's dirX
        // is -1 at this point.
        Assert.Equal(180f, bullet!.Transform.EulerAngles.Z, 3);
        Assert.Equal(BodyType2D.Kinematic, bullet.GetComponent<Body2D>()!.BodyType);
        scene.FindRoot("Cage")!.GetComponent<Cage>()!.AddCat1();
        // No frame runs between the call and this check: the cat must be in the scene at once.
        Assert.NotNull(scene.FindRoot("Cat1"));
    }
}
