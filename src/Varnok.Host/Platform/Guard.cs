namespace Varnok.Host.Platform;

/// <summary>Raises an event so that a listener that throws is logged and the others are still called.</summary>
public static class Guard
{
    public static void Raise(Action? listeners)
    {
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
            Call(static action => action(), listener);
    }

    public static void Raise<T>(Action<T>? listeners, T argument)
    {
        foreach (var listener in Delegate.EnumerateInvocationList(listeners))
            Call(listener, argument);
    }

    private static void Call<T>(Action<T> listener, T argument)
    {
        try
        {
            listener(argument);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }
}
