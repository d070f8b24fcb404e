/*
 * Drives a single text field through scripted taps, typing and keys, and checks its text, its
 * focus and the events it raises. Build wires the field's two events to lists, so a test can check
 * both what was raised and how often. Typing reaches the field only while it has focus, which
 * FocusByClick gives it, and queued input counts once the scene ticks. Setting the text from code
 * takes another path: it is cut to the limit but raises no change event.
 */
using System.Numerics;
using Vaultline.Engine.Input;
using Vaultline.Engine.UI;

namespace Vaultline.Engine.Tests.UI;

public sealed class TextInputTests
{
    /// <summary>
    /// A limit of 0 means no limit. The field is centred on the screen, covering X 240 to 840 and Y
    /// 900 to 1020.
    /// </summary>
    private static (UiScene Scene, TextInput Field, List<string> Changes, List<string> Submits) Build(int limit = 0)
    {
        var s = new UiScene();
        var field = s.Element<TextInput>("RoomName", Vector2.Zero, new Vector2(600, 120));
        field.CharacterLimit = limit;
        var changes = new List<string>();
        var submits = new List<string>();
        field.Changed += changes.Add;
        field.Submitted += submits.Add;
        return (s, field, changes, submits);
    }

    private static void FocusByClick(UiScene s)
    {
        // The screen's centre lies inside the field made by Build; a scene of another size would
        // need another point.
        s.Input.Tap(540, 960);
        s.Tick();
    }

    [Fact]
    public void TypingWithoutFocus_ChangesNothing()
    {
        var (s, field, changes, _) = Build();
        s.Input.Type("abc");
        s.Tick();
        Assert.Equal("", field.Text);
        Assert.Empty(changes);
    }

    [Fact]
    public void AClick_Focuses_ThenTypingAndBackspaceEdit()
    {
        var (s, field, changes, _) = Build();
        FocusByClick(s);
        Assert.True(field.IsFocused);
        s.Input.Type("room");
        s.Tick();
        s.Input.Type("\t7\n");  // control characters are not text
        s.Tick();
        // The key goes down in one frame and up in the next, and must remove one character in
        // total.
        s.Input.Key(Key.Backspace, true);
        s.Tick();
        s.Input.Key(Key.Backspace, false);
        s.Tick();
        Assert.Equal("room", field.Text);
        // One event is raised for a burst of typing, not one for each character, and it carries
        // the whole new text. The backspace that follows proves the typed line break did not end
        // the editing.
        Assert.Equal(new[] { "room", "room7", "room" }, changes);
    }

    [Fact]
    public void BackspaceOnAnEmptyField_DoesNothing()
    {
        var (s, field, changes, _) = Build();
        FocusByClick(s);
        s.Input.Key(Key.Backspace, true);
        s.Tick();
        Assert.Equal("", field.Text);
        Assert.Empty(changes);
    }

    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]   // full after the first burst: "zz" is refused
    [InlineData(3, "ab", "abz")]           // one place left for the second burst
    [InlineData(0, "abcdefgh", "abcdefghzz")]
    public void TheCharacterLimit_CutsTyping(int limit, string typed, string expected)
    {
        var (s, field, _, _) = Build(limit);
        FocusByClick(s);
        s.Input.Type(typed);
        s.Tick();
        // The second burst shows that the limit counts the text already there: with a limit of 3
        // and "ab" in the field, one "z" fits and the other is dropped.
        s.Input.Type("zz");
        s.Tick();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void TextSetByCode_IsCutToTheLimit_WithoutAChangeEvent()
    {
        var (_, field, changes, _) = Build(4);
        field.Text = "abcdef";
        Assert.Equal("abcd", field.Text);
        Assert.Empty(changes);
    }

    [Fact]
    public void Enter_SubmitsAndEndsEditing()
    {
        var (s, field, _, submits) = Build();
        FocusByClick(s);
        s.Input.Type("hi");
        // Text and Enter arrive in the same frame, so the field must take in the typing before it
        // submits, or the event would carry an empty text.
        s.Input.Key(Key.Enter, true);
        s.Tick();
        Assert.Equal(new[] { "hi" }, submits);
        Assert.False(field.IsFocused);
        s.Input.Key(Key.Enter, false);
        s.Input.Type("more");
        s.Tick();
        Assert.Equal("hi", field.Text);
    }

    [Fact]
    public void APressElsewhere_EndsEditingWithoutSubmitting()
    {
        var (s, field, _, submits) = Build();
        FocusByClick(s);
        // This point is outside the field, so the press takes the focus away.
        s.Input.Tap(100, 100);
        s.Tick();
        Assert.False(field.IsFocused);
        Assert.Empty(submits);
        Assert.Null(s.Events.FocusedInput);
    }

    [Fact]
    public void DeactivatingTheField_EndsEditing()
    {
        var (s, field, _, _) = Build();
        FocusByClick(s);
        field.Entity.SetActive(false);
        // Checked before any tick: focus ends with the deactivation itself, not a frame later.
        Assert.False(field.IsFocused);
        s.Input.Type("x");
        s.Tick();
        Assert.Equal("", field.Text);
    }
}
