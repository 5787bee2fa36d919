using Coil.Engine.Platform;

namespace Coil.Game.Services;

/// <summary>
/// The device's own alert dialog: a title, a message and up to three buttons, each with its action.
/// The device's handles are taken once per process, at the first use of the class.
/// </summary>
public class NativeDialog
{
    public static readonly BridgeHandle playerClass;
    public static readonly BridgeHandle currentActivity;

    static NativeDialog()
    {
        playerClass = DeviceBridge.Current.FindClass(DeviceBridge.PlayerClassName);
        currentActivity = DeviceBridge.Current.GetStaticObjectField(playerClass, "currentActivity");
    }

    /// <summary>Builds and shows the dialog and returns at once; a button whose text or action is null is left out.</summary>
    public static void Show(string? title, string? message,
        string? positiveButtonText = null, Action? onPositiveButtonClick = null,
        string? negativeButtonText = null, Action? onNegativeButtonClick = null,
        string? neutralButtonText = null, Action? onNeutralButtonClick = null)
    {
        var bridge = DeviceBridge.Current;
        var builder = bridge.NewObject("android.app.AlertDialog$Builder", currentActivity);
        bridge.CallObject(builder, "setTitle", title);
        bridge.CallObject(builder, "setMessage", message);
        AddButton(bridge, builder, "setPositiveButton", positiveButtonText, onPositiveButtonClick);
        AddButton(bridge, builder, "setNegativeButton", negativeButtonText, onNegativeButtonClick);
        AddButton(bridge, builder, "setNeutralButton", neutralButtonText, onNeutralButtonClick);
        var dialog = bridge.CallObject(builder, "create")!;
        bridge.Call(dialog, "show");
        bridge.Release(builder);
        bridge.Release(dialog);
    }

    private static void AddButton(IDeviceBridge bridge, BridgeHandle builder, string method, string? text, Action? action)
    {
        if (text == null || action == null) return;
        var listener = new DialogClickListener();
        listener.OnClickButton += action;
        bridge.CallObject(builder, method, text, listener);
    }

    /// <summary>The device's click-listener interface, holding the one action of its button.</summary>
    public sealed class DialogClickListener() : BridgeListener("android.content.DialogInterface$OnClickListener")
    {
        public event Action? OnClickButton;

        /// <summary>Called by the device when the button is clicked; neither argument is looked at.</summary>
        public void onClick(BridgeHandle dialog, int which) => OnClickButton?.Invoke();
    }
}
