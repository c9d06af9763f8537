/*
 * Checks how TextField stands in for a Text or a ProText: a test builds a component on a fresh
 * scene object, wraps it, then reads and writes through the wrapper and compares with the
 * component itself. Tests that need scene objects open a HeadlessHost first and hold it until they
 * end. The last test covers SceneField, which wraps a build index and needs no engine.
 */
using Platform.Backends.Headless;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Pro;
using Tarvello.Common.Data.Runtime;

namespace Common.Tests.Data;

public class TextFieldTests
{
    /// <summary>
    /// The object gets a RectTransform in place of a plain transform before the component is added,
    /// as UI graphics are laid out by one.
    /// </summary>
    private static T Make<T>(string name = "Label") where T : Component, new()
        => new SceneObject(name, new RectTransform()).AddComponent<T>();

    [Fact]
    public void A_toolkit_text_is_read_and_written_directly_with_whole_font_sizes()
    {
        using var host = new HeadlessHost();
        var text = Make<Text>();
        TextField field = text;
        Assert.Same(text, (Text?)field);
        field.text = "Lap 2";
        field.fontSize = 17.6f;
        Assert.Equal("Lap 2", text.Value);
        // Text stores whole sizes, so 17.6 is cut to 17, not rounded to 18.
        Assert.Equal(17, text.FontSize);
        field.fontSize = -2.5f;
        Assert.Equal(0f, field.fontSize); // the toolkit clamps a negative size to 0
        field.color = new Color(1, 0, 0, 1);
        Assert.Equal(new Color(1, 0, 0, 1), text.Color);
        Assert.Same(text.SceneObject, field.gameObject);
    }

    [Fact]
    public void The_second_text_kind_is_reached_through_its_named_properties()
    {
        using var host = new HeadlessHost();
        var pro = Make<ProText>();
        var field = new TextField(pro);
        // The conversion to Text gives null for a ProText, so a null result here does not mean the
        // field is empty.
        Assert.Null((Text?)field);
        field.text = "GO!";
        field.fontSize = 17.6f;
        Assert.Equal("GO!", pro.text);
        Assert.Equal(17.6f, pro.fontSize);
        Assert.Equal("GO!", field.text);
        Assert.Equal(17.6f, field.fontSize);
    }

    [Fact]
    public void An_unassigned_or_destroyed_reference_reads_nothing_ignores_writes_and_equals_null()
    {
        using var host = new HeadlessHost();
        var empty = new TextField(null);
        Assert.Null(empty.text);
        Assert.Equal(0f, empty.fontSize);
        empty.text = "x";
        empty.fontSize = 3;
        Assert.True(empty == null);
        // Text and size have neutral values to hand back (null and 0), but reading a colour from
        // an empty reference throws.
        Assert.Throws<InvalidOperationException>(() => empty!.color);

        var text = Make<Text>();
        TextField field = text;
        Assert.True(field != null);
        // DestroyImmediate acts without a frame step, so the same wrapper compares equal to null
        // on the next line.
        EngineObject.DestroyImmediate(text.SceneObject);
        Assert.True(field == null);
        Assert.Null(field!.text);
    }

    [Fact]
    public void References_are_equal_when_they_point_at_the_same_text()
    {
        using var host = new HeadlessHost();
        var a = Make<Text>("A");
        var b = Make<ProText>("B");
        Assert.Equal(new TextField(a), new TextField(a));
        Assert.True(new TextField(a) == new TextField(a));
        Assert.NotEqual(new TextField(a), new TextField(b));
        Assert.Equal(new TextField(a).GetHashCode(), new TextField(a).GetHashCode());
        Assert.Equal(0, new TextField().GetHashCode());
    }

    [Fact]
    public void Get_text_field_component_refers_to_the_first_graphic_of_an_object()
    {
        using var host = new HeadlessHost();
        var text = Make<Text>();
        var field = TextField.GetTextFieldComponent(text.SceneObject)!;
        Assert.Same(text, (Text?)field);
        Assert.True(field == new TextField(text));
        Assert.Null(TextField.GetTextFieldComponent(null));
        // An Image is a graphic but not a text, so the conversion to Text yields null.
        var image = Make<Image>("Icon");
        Assert.Null((Text?)TextField.GetTextFieldComponent(image.SceneObject));
    }

    [Fact]
    public void A_scene_reference_is_its_build_index()
    {
        var scene = new SceneField(3);
        Assert.Equal(3, scene.SceneIndex);
        Assert.Equal(3, (int)scene);
    }
}
