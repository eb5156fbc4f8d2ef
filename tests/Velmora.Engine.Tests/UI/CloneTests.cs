/*
 * Instantiates a toggle and a focused input field and checks what the copies take over. Settings
 * and outside references are kept, references inside the cloned object point to the copy's own
 * parts, and listeners and focus are left behind.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

[Collection("UiFrame")]
public class CloneTests
{
    [Fact]
    public void CopiesKeepSettingsButNotListenersOrRunTimeState()
    {
        using var ui = new UiTestScope(1080, 1920);
        var group = ui.Add("Group", default, new(800, 200)).AddComponent<ToggleGroup>();
        var template = ui.Add("Option", new(-200, 0), new(100, 100), group.GameObject);
        template.AddComponent<Image>();
        var first = template.AddComponent<Toggle>();
        first.Group = group;
        first.IsOn = true;
        var clicks = 0;
        // Added after IsOn is set, so the count starts at zero and rises once, when the group
        // switches the first toggle off.
        first.OnValueChanged.AddListener(_ => clicks++);

        var copy = GameObject.Instantiate(template, group.Transform);
        copy.RectTransform.AnchoredPosition = new(200, 0);
        var second = copy.GetComponent<Toggle>()!;
        Assert.Same(group, second.Group);
        Assert.Equal(0, second.OnValueChanged.ListenerCount);
        // The original targets its own Image, so the copy must target the copied one.
        Assert.Same(copy.GetComponent<Image>(), second.TargetGraphic);

        ui.Click(copy);
        Assert.True(second.IsOn);
        Assert.False(first.IsOn);                           // the copy joined the group
        Assert.Equal(1, clicks);

        var field = ui.Add("Field", new(0, 400), new(400, 80)).AddComponent<InputField>();
        field.Text = "abc";
        field.ActivateInputField();
        var fieldCopy = GameObject.Instantiate(field.GameObject, ui.Canvas.Transform).GetComponent<InputField>()!;
        Assert.Equal("abc", fieldCopy.Text);
        Assert.False(fieldCopy.IsFocused);
    }
}
