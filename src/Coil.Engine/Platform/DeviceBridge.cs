using System.Reflection;

namespace Coil.Engine.Platform;

/// <summary>
/// Calls into the device's own framework by class, field and method names, as a phone's runtime
/// exposes it. Arguments are strings, 32-bit and 64-bit integers, arrays of 64-bit integers,
/// handles and listeners, and null for any of them but the numbers, as the device's own null;
/// results are handles, strings or nothing. Whatever the device side
/// refuses (an unknown class, method or argument list) arrives as a <see cref="BridgeException"/>.
/// </summary>
public interface IDeviceBridge
{
    /// <summary>A handle to a class, for its static fields and static methods.</summary>
    BridgeHandle FindClass(string className);

    /// <summary>The object held in a static field of a class.</summary>
    BridgeHandle GetStaticObjectField(BridgeHandle type, string fieldName);

    /// <summary>A new object of the class, made with the constructor that takes these arguments.</summary>
    BridgeHandle NewObject(string className, params object?[] args);

    /// <summary>Calls a method that returns an object.</summary>
    BridgeHandle? CallObject(BridgeHandle target, string methodName, params object?[] args);

    /// <summary>Calls a method that returns a string.</summary>
    string? CallString(BridgeHandle target, string methodName, params object?[] args);

    /// <summary>Calls a method that returns nothing (or whose result is not wanted).</summary>
    void Call(BridgeHandle target, string methodName, params object?[] args);

    /// <summary>Calls a static method of a class that returns an object.</summary>
    BridgeHandle? CallStaticObject(BridgeHandle type, string methodName, params object?[] args);

    /// <summary>Frees the handle; the object lives on while the device side holds it.</summary>
    void Release(BridgeHandle handle);
}

/// <summary>The bridge the game talks to; on the desktop a simulation of what the game calls.</summary>
public static class DeviceBridge
{
    /// <summary>The engine's player class; its static "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "org.coil.engine.PlayerActivity";

    private static IDeviceBridge? _current;
    private static IDeviceBridge? _made;

    /// <summary>The bridge of this process. Without one set, the desktop's simulated device.</summary>
    public static IDeviceBridge Current
    {
        get => _current ??= _made = new DesktopBridge(DesktopDevice.Shared);
        set => _current = value;
    }

    /// <summary>Whether someone set a bridge of their own instead of the desktop's.</summary>
    internal static bool IsReplaced => _current != null && !ReferenceEquals(_current, _made);

    /// <summary>Back to the desktop's own bridge: the same one, since the dialog's handles were taken from it once per process.</summary>
    internal static void Reset() => _current = _made;
}

/// <summary>What the device side refused or failed to do.</summary>
public sealed class BridgeException(string message) : Exception(message);

/// <summary>A class or object of the device side, held by the game until it is released.</summary>
public sealed class BridgeHandle
{
    internal BridgeHandle(string className, object target, bool isClass)
    {
        ClassName = className;
        Target = target;
        IsClass = isClass;
    }

    public string ClassName { get; }
    public bool IsClass { get; }
    public bool IsReleased { get; internal set; }
    internal object Target { get; }

    public override string ToString() => (IsClass ? "class " : "") + ClassName + (IsReleased ? " (released)" : "");
}

/// <summary>
/// An object of the game that implements an interface of the device side: the device calls it by
/// method name, and the call lands on the public method of that name that takes the arguments.
/// </summary>
public abstract class BridgeListener
{
    protected BridgeListener(string interfaceName) => InterfaceName = interfaceName;

    public string InterfaceName { get; }

    /// <summary>Delivers a call of the device side; a method this listener lacks is the device's error.</summary>
    public void Invoke(string methodName, params object?[] args)
    {
        foreach (var m in GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != methodName) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++)
                fits = args[i] == null ? !ps[i].ParameterType.IsValueType : ps[i].ParameterType.IsInstanceOfType(args[i]);
            if (!fits) continue;
            try { m.Invoke(this, args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
            return;
        }
        throw new BridgeException($"{InterfaceName} has no method {methodName} taking {args.Length} argument(s) on {GetType().Name}");
    }
}
