/*
 * Checks that a Clip puts one sprite of its list on the Image of the same object, and that
 * UILangeAdapter, a Clip too, picks its frame by language. Make builds object, image and clip; the
 * tests then move the clip and read CurFrame, the frame on show, or initFrame, the last one asked
 * for. The two part when a request is out of range.
 */
using Quillbee.Core;
using Quillbee.Engine;
using Quillbee.Engine.Drawing;
using Quillbee.Engine.UI;
using Quillbee.UI;
using Quillbee.UI.Widgets;

namespace Quillbee.Game.Tests.UI;

/// <summary>The frame clip behind the switches and the two-language pictures.</summary>
public sealed class ClipTests
{
    private static readonly Texture PIXEL = new("px", 1, 1, [255, 255, 255, 255]);

    private static Sprite S(string name) => new(name, PIXEL, new RectInt(0, 0, 1, 1), new System.Numerics.Vector2(0.5f));

    /// <summary>
    /// Image and sprites are in place before the clip is attached, since an active clip picks its
    /// picture at once. Passing game puts the clip into a host that already runs.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Obj, T Clip) Make<T>(int sprites, bool active = true, HeadlessHost? game = null) where T : Clip, new()
    {
        var host = game ?? new HeadlessHost();
        var obj = host.Runtime.CreateObject("Clip");
        obj.SetActive(active);
        obj.AddComponent<Image>();
        var clip = new T();
        clip.m_sprites = Enumerable.Range(0, sprites).Select(i => (Sprite?)S("f" + i)).ToList();
        obj.AddComponent(clip);
        return (host, obj, clip);
    }

    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(1, 0, 0)]
    public void Next_frame_wraps_after_the_last(int frames, int from, int expected)
    {
        var (_, obj, clip) = Make<Clip>(frames);
        clip.GotoAndStop(from);

        clip.NextFrame();

        Assert.Equal(expected, clip.CurFrame);
        Assert.Equal("f" + expected, obj.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void Previous_frame_wraps_from_the_first_to_the_last()
    {
        var (_, _, clip) = Make<Clip>(3);

        clip.LastFrame();

        Assert.Equal(2, clip.CurFrame);
    }

    /// <summary>
    /// -1 and 3 lie just outside the valid 0 to 2.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_frame_outside_the_list_keeps_the_picture_but_is_remembered(int frame)
    {
        var (_, obj, clip) = Make<Clip>(3);
        clip.GotoAndStop(1);

        clip.GotoAndStop(frame);

        Assert.Equal(1, clip.CurFrame);
        Assert.Equal("f1", obj.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(frame, clip.initFrame);
    }

    /// <summary>
    /// While the object hasn't been shown, GotoAndStop leaves CurFrame at 0; enabling the object
    /// applies the request without a host step.
    /// </summary>
    [Fact]
    public void A_frame_asked_for_before_the_first_showing_appears_when_shown()
    {
        var (_, obj, clip) = Make<Clip>(3, active: false);
        clip.GotoAndStop(2);
        Assert.Equal(0, clip.CurFrame);

        obj.SetActive(true);

        Assert.Equal(2, clip.CurFrame);
        Assert.Equal("f2", obj.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void A_playing_clip_steps_once_per_frame()
    {
        var (host, _, clip) = Make<Clip>(3);
        clip.Play();

        // Four steps over three frames go 1, 2, 0, 1.
        host.Run(4);

        Assert.Equal(1, clip.CurFrame);
    }

    [Theory]
    [InlineData("zh-CN", 1)]
    [InlineData("en-US", 0)]
    public void The_two_language_picture_follows_the_system_language(string tag, int frame)
    {
        // The language is set before the clip exists, as the frame is checked right after the clip
        // is attached.
        var rig = ScreenRig.Start(language: tag);
        var (_, _, clip) = Make<UILangeAdapter>(2, game: rig.Host);

        Assert.Equal(frame, clip.CurFrame);
    }
}
