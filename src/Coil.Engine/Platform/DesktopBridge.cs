/*
 * Answers the game's calls by class name, method name and argument types through small simulated
 * objects, and hands object results back as counted handles. A caller starts with a class handle
 * or a new object and calls methods on what it gets. Invoke checks the target handle, Unwrap
 * replaces handles among the arguments by their objects, and the object's own Call does the work.
 * A handle counts as live until Release, and using it afterwards throws. Dialogs, vibration and
 * links end at the DesktopDevice given to the constructor.
 */
namespace Coil.Engine.Platform;

/// <summary>
/// The device bridge on the desktop: it simulates exactly the classes and methods the game calls
/// on a phone (the player activity with its "currentActivity", the vibrator service, alert dialogs
/// with their click listeners, URIs and the VIEW intent) and refuses everything else as the phone
/// would, with a <see cref="BridgeException"/>.
/// </summary>
public sealed class DesktopBridge : IDeviceBridge
{
    public const string PlayerClassName = DeviceBridge.PlayerClassName;

    /// <summary>The package name the activity reports.</summary>
    public const string PackageName = "org.coil.game";

    public const string UriClassName = "android.net.Uri";
    public const string IntentClassName = "android.content.Intent";
    public const string DialogBuilderClassName = "android.app.AlertDialog$Builder";
    public const string ClickListenerInterface = "android.content.DialogInterface$OnClickListener";
    public const string ActionView = "android.intent.action.VIEW";

    /// <summary>
    /// The classes that can be asked for by name. The vibrator and the finished dialog are missing
    /// because they are reached only as results of getSystemService and create.
    /// </summary>
    private static readonly HashSet<string> Classes = [PlayerClassName, UriClassName, IntentClassName, DialogBuilderClassName];

    private readonly DesktopDevice _device;
    /// <summary>
    /// One activity serves the whole bridge, so each read of "currentActivity" gives a new handle
    /// to the same object.
    /// </summary>
    private readonly Activity _activity;
    /// <summary>
    /// Raised only in Handle and lowered only in Release, so the count stays right as long as
    /// handles are made through Handle.
    /// </summary>
    private int _liveHandles;

    public DesktopBridge(DesktopDevice device)
    {
        _device = device;
        _activity = new Activity(device);
    }

    /// <summary>Handles given out and not released yet.</summary>
    public int LiveHandles => _liveHandles;

    public BridgeHandle FindClass(string className)
    {
        if (className == null || !Classes.Contains(className)) throw new BridgeException($"ClassNotFoundException: {className}");
        // A class handle has no simulated object behind it, so its name serves as the target;
        // Invoke refuses class handles before it would cast that target.
        return Handle(className, className, isClass: true);
    }

    public BridgeHandle GetStaticObjectField(BridgeHandle type, string fieldName)
    {
        var name = ClassOf(type);
        if (name == PlayerClassName && fieldName == "currentActivity") return Handle(PlayerClassName, _activity, isClass: false);
        throw new BridgeException($"NoSuchFieldError: {name}.{fieldName}");
    }

    /// <summary>
    /// Picks a constructor by class name and argument types. A null fits either Intent parameter,
    /// so an intent can be made without action or data; startActivity is what rejects it later.
    /// </summary>
    public BridgeHandle NewObject(string className, params object?[] args)
    {
        var a = Unwrap(args);
        switch (className)
        {
            case DialogBuilderClassName when Fits(a, typeof(Activity)):
                return Handle(className, new DialogBuilder(_device), isClass: false);
            case IntentClassName when Fits(a, typeof(string), typeof(Uri)):
                return Handle(className, new Intent((string?)a[0], (Uri?)a[1]), isClass: false);
            case IntentClassName when Fits(a, typeof(string)):
                return Handle(className, new Intent((string?)a[0], null), isClass: false);
        }
        // Reached when no constructor matched. An unknown class and a known class with the wrong
        // arguments get different errors; the activity and Uri classes always end in the second,
        // since no case constructs them.
        if (!Classes.Contains(className ?? "")) throw new BridgeException($"ClassNotFoundException: {className}");
        throw new BridgeException($"NoSuchMethodError: no constructor of {className} takes ({Signature(a)})");
    }

    /// <summary>
    /// A non-null result costs a new handle even when the method returns its own target, as the
    /// dialog builder's setters do, so a chain of three setters leaves three more handles to
    /// release.
    /// </summary>
    public BridgeHandle? CallObject(BridgeHandle target, string methodName, params object?[] args) =>
        Wrap(Invoke(target, methodName, args), methodName);

    /// <summary>
    /// The result's type is checked after the method has run, so a wrong return type throws only
    /// once any effect has happened.
    /// </summary>
    public string? CallString(BridgeHandle target, string methodName, params object?[] args) =>
        Invoke(target, methodName, args) switch
        {
            null => null,
            string s => s,
            var other => throw new BridgeException($"{methodName} returns {other.GetType().Name}, not a string"),
        };

    /// <summary>
    /// Drops the result without wrapping it, so no handle is made and there is nothing to release,
    /// whatever the method returns.
    /// </summary>
    public void Call(BridgeHandle target, string methodName, params object?[] args) => Invoke(target, methodName, args);

    public BridgeHandle? CallStaticObject(BridgeHandle type, string methodName, params object?[] args)
    {
        var name = ClassOf(type);
        var a = Unwrap(args);
        // A null text passes Fits, because null suits any reference type, and is then refused as a
        // null pointer rather than as a missing method.
        if (name == UriClassName && methodName == "parse" && Fits(a, typeof(string)))
            return Handle(UriClassName, new Uri((string?)a[0] ?? throw new BridgeException("NullPointerException: Uri.parse of null")), isClass: false);
        throw new BridgeException($"NoSuchMethodError: static {name}.{methodName}({Signature(a)})");
    }

    public void Release(BridgeHandle handle)
    {
        if (handle == null) throw new BridgeException("release of a null handle");
        // A second release throws instead of lowering the count twice.
        if (handle.IsReleased) throw new BridgeException($"{handle} was released already");
        handle.IsReleased = true;
        _liveHandles--;
    }

    /// <summary>
    /// Shared path of the instance calls: it validates the target first, then the arguments, and
    /// only then runs the method.
    /// </summary>
    private object? Invoke(BridgeHandle target, string methodName, object?[] args)
    {
        if (target == null) throw new BridgeException($"NullPointerException: {methodName} called on null");
        Check(target);
        if (target.IsClass) throw new BridgeException($"{methodName} is called on an object, not on class {target.ClassName}");
        var a = Unwrap(args);
        // A null from Call is ambiguous, so Returns settles it. getSystemService("audio") gives
        // null and Returns is true, so null is the answer; an unknown method also gives null, but
        // Returns is false and the call throws.
        return ((SimulatedObject)target.Target).Call(methodName, a)
            ?? (((SimulatedObject)target.Target).Returns(methodName, a) ? null
                : throw new BridgeException($"NoSuchMethodError: {target.ClassName}.{methodName}({Signature(a)})"));
    }

    /// <summary>
    /// Strings are refused here, so getPackageName must go through CallString.
    /// </summary>
    private BridgeHandle? Wrap(object? result, string methodName) => result switch
    {
        null => null,
        SimulatedObject o => Handle(o.ClassName, o, isClass: false),
        _ => throw new BridgeException($"{methodName} returns {result.GetType().Name}, not an object"),
    };

    private BridgeHandle Handle(string className, object target, bool isClass)
    {
        _liveHandles++;
        return new BridgeHandle(className, target, isClass);
    }

    private static void Check(BridgeHandle handle)
    {
        if (handle.IsReleased) throw new BridgeException($"{handle} is used after its release");
    }

    /// <summary>
    /// Guards the static calls: the handle must be present, unreleased and stand for a class.
    /// </summary>
    private static string ClassOf(BridgeHandle type)
    {
        if (type == null) throw new BridgeException("NullPointerException: no class");
        Check(type);
        if (!type.IsClass) throw new BridgeException($"{type} is an object, not a class");
        return type.ClassName;
    }

    /// <summary>
    /// Handles become the objects they stand for; listeners must implement a known interface. A null
    /// goes through as the phone's null, which fits any parameter but a number.
    /// </summary>
    private static object?[] Unwrap(object?[]? args)
    {
        // A lone null passed to a params parameter arrives as a null array and counts as no
        // arguments.
        if (args == null) return [];
        // The results go into a new array, so the caller's own array keeps its handles.
        var a = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case BridgeHandle h:
                    Check(h);
                    a[i] = h.Target;
                    break;
                // Must stand before the general listener case below, which would otherwise let a
                // listener of any interface through.
                case BridgeListener l when l.InterfaceName != ClickListenerInterface:
                    throw new BridgeException($"ClassNotFoundException: {l.InterfaceName}");
                case null or string or int or long or long[] or BridgeListener:
                    a[i] = args[i];
                    break;
                default:
                    throw new BridgeException($"the bridge cannot pass a {args[i]!.GetType().Name}");
            }
        }
        return a;
    }

    /// <summary>
    /// Matches arguments to parameter types with no numeric widening: a boxed int does not fit
    /// long, so 400 is refused where 400L is accepted. A null fits string but not long.
    /// </summary>
    internal static bool Fits(object?[] args, params Type[] types)
    {
        if (args.Length != types.Length) return false;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == null ? types[i].IsValueType : !types[i].IsInstanceOfType(args[i])) return false;
        return true;
    }

    /// <summary>
    /// Describes the arguments for error messages, naming simulated objects and listeners by their
    /// phone types instead of the C# ones.
    /// </summary>
    private static string Signature(object?[] args) => string.Join(", ", args.Select(x => x switch
    {
        null => "null",
        SimulatedObject o => o.ClassName,
        BridgeListener l => l.InterfaceName,
        _ => x.GetType().Name,
    }));

    /// <summary>An object of the simulated device side.</summary>
    private abstract class SimulatedObject(string className)
    {
        /// <summary>
        /// Wrap gives this name to the handle it makes for the object.
        /// </summary>
        public string ClassName { get; } = className;

        /// <summary>The method's result; null when it returns nothing or does not exist (see <see cref="Returns"/>).</summary>
        public abstract object? Call(string method, object?[] args);

        /// <summary>Whether the method exists and returns nothing (so a null from <see cref="Call"/> is its result).</summary>
        public abstract bool Returns(string method, object?[] args);
    }

    private sealed class Activity(DesktopDevice device) : SimulatedObject(PlayerClassName)
    {
        /// <summary>
        /// Made once, so repeated getSystemService calls reach the same vibrator object.
        /// </summary>
        private readonly Vibrator _vibrator = new(device.Vibrator);

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "getSystemService" when Fits(args, typeof(string)):
                    // The phone answers null for a service it does not have.
                    return (string?)args[0] == "vibrator" ? _vibrator : null;
                case "getPackageName" when args.Length == 0:
                    return PackageName;
                case "startActivity" when Fits(args, typeof(Intent)):
                    // A null intent passes the type test above, so it has to be caught here before
                    // its members are read.
                    var intent = (Intent?)args[0] ?? throw new BridgeException("NullPointerException: startActivity with a null intent");
                    // Only a VIEW intent that carries a Uri can be opened; one made from an action
                    // alone has null data and ends here.
                    if (intent.Action != ActionView || intent.Data == null)
                        throw new BridgeException($"ActivityNotFoundException: No Activity found to handle Intent {{ act={intent.Action} }}");
                    device.ViewLink(intent.Data.Address);
                    return null;
            }
            // Means "no such method" to Invoke, because Returns is false for whatever matched no
            // case.
            return null;
        }

        /// <summary>
        /// Keep these tests in step with the cases in Call that can give null. If one were missing
        /// here, Invoke would report a missing method after the action had already run.
        /// </summary>
        public override bool Returns(string method, object?[] args) =>
            (method == "startActivity" && Fits(args, typeof(Intent))) || (method == "getSystemService" && Fits(args, typeof(string)));
    }

    private sealed class Vibrator(DesktopVibrator vibrator) : SimulatedObject("android.os.Vibrator")
    {
        public override object? Call(string method, object?[] args)
        {
            // Checking the signature first makes the casts below sound: after this line one
            // argument is a long, and two are a long array or null, then an int.
            if (!Returns(method, args)) return null;
            if (method == "cancel") vibrator.Cancel();
            else if (args.Length == 0) vibrator.Vibrate();
            else if (args.Length == 1) vibrator.Vibrate((long)args[0]!);
            else vibrator.Vibrate((long[]?)args[0] ?? throw new BridgeException("NullPointerException: vibrate with a null pattern"), (int)args[1]!);
            return null;
        }

        public override bool Returns(string method, object?[] args) => method switch
        {
            "vibrate" => args.Length == 0 || Fits(args, typeof(long)) || Fits(args, typeof(long[]), typeof(int)),
            "cancel" => args.Length == 0,
            _ => false,
        };
    }

    private sealed class DialogBuilder(DesktopDevice device) : SimulatedObject(DialogBuilderClassName)
    {
        private string? _title;
        private string? _message;
        /// <summary>
        /// One slot for each button code, null while unset.
        /// </summary>
        private readonly AlertDialogWindow.Button?[] _buttons = new AlertDialogWindow.Button?[3];

        /// <summary>
        /// Setters return the builder itself so that calls can be chained; nothing appears on
        /// screen before the created dialog is shown.
        /// </summary>
        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "setTitle" when Fits(args, typeof(string)):
                    _title = (string?)args[0];
                    return this;
                case "setMessage" when Fits(args, typeof(string)):
                    _message = (string?)args[0];
                    return this;
                case "setPositiveButton" when Fits(args, typeof(string), typeof(BridgeListener)):
                    return SetButton(AlertDialogWindow.Positive, args);
                case "setNegativeButton" when Fits(args, typeof(string), typeof(BridgeListener)):
                    return SetButton(AlertDialogWindow.Negative, args);
                case "setNeutralButton" when Fits(args, typeof(string), typeof(BridgeListener)):
                    return SetButton(AlertDialogWindow.Neutral, args);
                case "create" when args.Length == 0:
                    // The window copies the filled slots into its own array, so later changes to
                    // the builder do not reach a dialog already created.
                    return new Dialog(new AlertDialogWindow(device, _title ?? "", _message ?? "", _buttons));
            }
            return null;
        }

        // As on a phone, a button without a text is not shown, and one without a listener just closes the dialog.
        private DialogBuilder SetButton(int which, object?[] args)
        {
            // The codes -1, -2 and -3 map to slots 0, 1 and 2. Setting a button again replaces it,
            // and a null text empties its slot.
            _buttons[-1 - which] = args[0] is string text ? new AlertDialogWindow.Button(which, text, (BridgeListener?)args[1]) : null;
            return this;
        }

        /// <summary>
        /// No method here has null as its result, so a null from Call can only mean that the method
        /// is unknown.
        /// </summary>
        public override bool Returns(string method, object?[] args) => false;
    }

    private sealed class Dialog(AlertDialogWindow window) : SimulatedObject("android.app.AlertDialog")
    {
        public override object? Call(string method, object?[] args)
        {
            if (!Returns(method, args)) return null;
            if (method == "show") window.Open();
            else window.Dismiss();
            return null;
        }

        /// <summary>
        /// The name alternatives group together before the argument test, so all three names
        /// require an empty argument list.
        /// </summary>
        public override bool Returns(string method, object?[] args) => method is "show" or "dismiss" or "cancel" && args.Length == 0;
    }

    /// <summary>
    /// Holds the address text unparsed and unvalidated. Within the bridge this name hides
    /// System.Uri.
    /// </summary>
    private sealed class Uri(string address) : SimulatedObject(UriClassName)
    {
        public string Address { get; } = address;

        public override object? Call(string method, object?[] args) => method == "toString" && args.Length == 0 ? Address : null;

        public override bool Returns(string method, object?[] args) => false;
    }

    /// <summary>
    /// Carries data for startActivity, which reads both properties directly; the game can call no
    /// method on it, so any attempt throws.
    /// </summary>
    private sealed class Intent(string? action, Uri? data) : SimulatedObject(IntentClassName)
    {
        public string? Action { get; } = action;
        public Uri? Data { get; } = data;

        public override object? Call(string method, object?[] args) => null;

        public override bool Returns(string method, object?[] args) => false;
    }
}
