/*
 * Checks that DestroyButton, placed beside a Button, destroys its Target on a click, or its own
 * object when Target is null, and that removing it clears the button's listeners.
 */
using Engine.Core;
using Engine.UI;
using ZorvaneSDK.Utilities;

namespace Sdk.Tests;

public class DestroyButtonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_destroys_the_target_or_else_the_button_s_own_object(bool withTarget)
    {
        using var sdk = new SdkHarness();
        var panel = new SceneObject("Panel");
        var buttonObject = new SceneObject("Close", panel.Transform);
        var button = buttonObject.AddComponent<Button>();
        var destroyer = buttonObject.AddComponent<DestroyButton>();
        destroyer.Target = withTarget ? panel : null;
        sdk.Step();

        button.Click.Invoke();
        sdk.Step();

        // Gone in both cases: with a target set, the button goes as a child of the destroyed
        // panel.
        Assert.True(buttonObject == null);
        Assert.Equal(withTarget, panel == null);
    }

    [Fact]
    public void Removing_the_destroyer_drops_the_button_s_click_listeners()
    {
        using var sdk = new SdkHarness();
        var buttonObject = new SceneObject("Close");
        var button = buttonObject.AddComponent<Button>();
        var destroyer = buttonObject.AddComponent<DestroyButton>();
        sdk.Step();
        button.Click.AddListener(() => { });
        // One listener is the destroyer's own, added by the time the first frame has run; the
        // other is the line above.
        Assert.Equal(2, button.Click.ListenerCount);

        EngineObject.DestroyImmediate(destroyer);

        Assert.Equal(0, button.Click.ListenerCount);
        button.Click.Invoke();
        Assert.True(buttonObject.IsAlive());
    }
}
