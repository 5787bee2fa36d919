using System.Collections;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Engine.Storage;
using Coil.Game.Localization;
using Coil.Game.Services;

namespace Coil.Game.UI;

public sealed partial class MainMenuManager
{
    public const string DidUserRatedKey = "DidUserRated";

    /// <summary>The store page of an app: Coil's own store scheme, the details path and the package as its id.</summary>
    public const string StorePageFormat = "coil-store://details?id={0}";

    /// <summary>Whether the player chose OK or Never; kept across launches. Read on the main loop.</summary>
    private static bool DidUserRated => Runtime.Current.Settings.GetInt(DidUserRatedKey, 0) > 0;

    // The answer goes to the store of the game that asked, which takes writes from any thread: the
    // dialog delivers its clicks wherever the device does, where no game may be running.
    private static void RememberAnswer(SettingsStore settings) => settings.SetInt(DidUserRatedKey, 1);

    private IEnumerator ShowRateDialog()
    {
        yield return new WaitRealtime(1);
        var localization = LocalizationManager.Instance;
        string Text(string key) => localization?.GetText(key) ?? LocalizationManager.MissingText;
        var title = Text("rate_dialog_title");
        var message = Text("rate_dialog_message");
        var ok = Text("rate_dialog_ok");
        var never = Text("rate_dialog_never");
        var later = Text("rate_dialog_later");
        // The phone would open its store; the desktop shows the address, and says what it is.
        DesktopDevice.Shared.LinkCaption = Text("store_link_caption");
        var settings = Runtime.Settings;
        NativeDialog.Show(title, message, ok, () => OnRateOk(settings), never, () => OnRateNever(settings), later, OnRateLater);
    }

    /// <summary>Opens the game's store page; a failure leaves the prompt to come back, and still frees the handles.</summary>
    private static void OnRateOk(SettingsStore settings)
    {
        var bridge = DeviceBridge.Current;
        BridgeHandle? uriClass = null;
        BridgeHandle? intent = null;
        try
        {
            var package = bridge.CallString(NativeDialog.currentActivity, "getPackageName") ?? "";
            uriClass = bridge.FindClass("android.net.Uri");
            var address = string.Format(System.Globalization.CultureInfo.InvariantCulture, StorePageFormat, Uri.EscapeDataString(package));
            var uri = bridge.CallStaticObject(uriClass, "parse", address)!;
            intent = bridge.NewObject("android.content.Intent", "android.intent.action.VIEW", uri);
            bridge.Call(NativeDialog.currentActivity, "startActivity", intent);
            RememberAnswer(settings);
        }
        finally
        {
            if (intent != null) bridge.Release(intent);
            if (uriClass != null) bridge.Release(uriClass);
        }
    }

    private static void OnRateNever(SettingsStore settings) => RememberAnswer(settings);

    private static void OnRateLater() { }
}
