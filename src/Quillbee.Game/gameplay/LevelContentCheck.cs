using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Physics;
using Quillbee.Engine.Scenes;

namespace Quillbee.Gameplay;

/// <summary>
/// The content validator's level rule: every level scene holds the objects that the game's rules find by name
/// ("Cat0" carrying the player, "Cage" carrying the cage, a deadly collider whose name holds "DieCollider"...) and
/// the level controller of its shell, and the objects of its puzzle named in the table below. A level without them
/// could be neither won nor lost, so none is let through, and every level needs its line in the table.
/// </summary>
public sealed class LevelContentCheck : IContentCheck
{
    /// <summary>What each level's puzzle must hold besides the cat and the cage: an object name and a component it carries.</summary>
    private static readonly Dictionary<string, (string Name, Type Component)[]> PUZZLES = new(StringComparer.Ordinal)
    {
        ["Level0"] = [("DropStone", typeof(DropStone)), ("Enemy", typeof(Enemy)), ("HandTip", typeof(HandTip))],
        ["Level1"] = [("DropStone", typeof(DropStone)), ("Crocodile", typeof(Crocodile)), ("Axe", typeof(Axe))],
        ["Level2"] = [("Car", typeof(Level2Car)), ("Lift", typeof(LiftPlatform)), ("UpButton", typeof(DownUpButton)), ("DownButton", typeof(DownUpButton))],
        ["Level3"] = [("Waterworks", typeof(Level3PipeGame)), ("Lever", typeof(SpriteButton)), ("PipeSwitch", typeof(SpriteButton))],
        ["Level4"] = [("Box", typeof(Level4Box)), ("Key", typeof(UpDownDoorKey)), ("Door", typeof(UpDownDoor))],
    };

    public void Check(ContentContext context, ICollection<ContentError> errors)
    {
        for (var i = 0; i < GameSettings.MAX_LEVEL; i++)
        {
            var name = "Level" + i;
            var file = $"scenes/{name}.json";
            if (!context.BuiltScenes.TryGetValue(name, out var scene))
            {
                if (!context.Scenes.ContainsKey(name)) errors.Add(new ContentError(file, 0, "", "", $"there is no scene {name}: every level index 0 to {GameSettings.MAX_LEVEL - 1} needs one"));
                continue;
            }
            var objects = CheckLevel(scene, file, errors);
            var puzzle = PUZZLES.GetValueOrDefault(name);
            if (puzzle == null)
            {
                errors.Add(new ContentError(file, 0, "", "", $"no puzzle: the content check does not know what {name}'s puzzle holds"));
                continue;
            }
            foreach (var (objectName, component) in puzzle)
                Require(objects, objectName, component, file, errors);
        }
    }

    /// <summary>
    /// What every level scene needs, the shipped ones and a pack's alike: the level controller, a camera, the cat,
    /// the cage and a deadly collider. Returns the scene's objects for further checks.
    /// </summary>
    public static List<SceneObject> CheckLevel(Scene scene, string file, ICollection<ContentError> errors)
    {
        var objects = new List<SceneObject>();
        foreach (var root in scene.Roots) Collect(root, objects);
        if (!objects.Any(o => o.GetComponent<Level>() != null))
            errors.Add(new ContentError(file, 0, "", "", "no level controller: place the LevelShell template"));
        if (!objects.Any(o => o.GetComponent<Engine.Drawing.Camera>() != null))
            errors.Add(new ContentError(file, 0, "", "", "no camera: the taps and the level's pictures need a main camera"));
        Require(objects, "Cat0", typeof(Player), file, errors);
        Require(objects, "Cage", typeof(Cage), file, errors);
        if (!objects.Any(o => o.Name.Contains("DieCollider", StringComparison.Ordinal) && o.GetComponent<Collider2D>() != null))
            errors.Add(new ContentError(file, 0, "", "", "no deadly collider: a level needs a collider named with \"DieCollider\" where the cat can fall or drown"));
        return objects;
    }

    private static void Require(List<SceneObject> objects, string name, Type component, string file, ICollection<ContentError> errors)
    {
        var found = objects.Where(o => o.Name == name).ToList();
        if (found.Count == 0)
            errors.Add(new ContentError(file, 0, name, "", $"no object named \"{name}\": the game's rules find it by that name"));
        else if (!found.Any(o => o.GetComponent(component) != null))
            errors.Add(new ContentError(file, 0, found[0].Path, "", $"\"{name}\" carries no {component.Name}"));
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Children) Collect(child, into);
    }
}
