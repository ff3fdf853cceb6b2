namespace HotBag.Engine;

/// <summary>
/// An object on the native side of the player (on a phone, the app's activity) whose
/// methods are called by name with text arguments. Calls are one-way: answers come back
/// later as messages to a named scene object (<see cref="NativeMessages"/>).
/// </summary>
public interface INativeObject
{
    /// <summary>Calls the named method with the arguments in order; raises an error when the
    /// object has no such method or the argument count does not match.</summary>
    void Call(string methodName, params string[] arguments);
}

/// <summary>Raised when a native call is made and the player has no native object to make it on.</summary>
public sealed class MissingNativeObjectException : InvalidOperationException
{
    public MissingNativeObjectException(string methodName)
        : base($"cannot call {methodName}: there is no native object") { }
}
