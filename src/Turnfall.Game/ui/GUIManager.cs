using CustomUI;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;

#pragma warning disable CA1050 // the interface's single entry point lives outside any namespace by design

/// <summary>
/// The single entry point of the interface: holds the screen manager, the interface camera and the pointer
/// event system, and keeps the interface input lock — a list of holders; while it is not empty the event
/// system's object is inactive and no interface element gets pointer events.
/// </summary>
public sealed class GUIManager : Singleton<GUIManager>
{
    public EventSystem? eventSystems;
    public ScreenManager? screenManager;
    public Camera? guiCamera;

    private readonly List<Component> disablesInput = new();

    public EventSystem? EventSystem => eventSystems;

    public ScreenManager? ScreenManager => screenManager;

    public Camera? GuiCamera => guiCamera;

    /// <summary>Current holders of the interface input lock.</summary>
    public IReadOnlyList<Component> InputLockHolders => disablesInput;

    public static void ShowScreen(ScreenType screenType, Action<Screen>? onShowStart, Action<Screen>? onShowComplete)
    {
        var manager = Instance?.screenManager;
        if (manager != null) manager.ShowScreen(screenType, onShowStart, onShowComplete);
    }

    public static void InputDisable(Component? sender) => Instance?.Input(sender, enable: false);

    public static void InputEnable(Component? sender) => Instance?.Input(sender, enable: true);

    private void Input(Component? sender, bool enable)
    {
        if (sender is null) return;
        if (enable)
        {
            disablesInput.Remove(sender);
            if (disablesInput.Count == 0 && eventSystems != null) eventSystems.SceneObject.SetActive(true);
        }
        else
        {
            if (!disablesInput.Contains(sender)) disablesInput.Add(sender);
            if (eventSystems != null) eventSystems.SceneObject.SetActive(false);
        }
    }
}
