using Glimora.Engine;

namespace Glimora.App;

/// <summary>
/// The channel to the host application. Outgoing: a static call on the host class named by the
/// application identifier plus a suffix (".MainActivity" …), the current activity first. Incoming: one
/// string to a named operation of a named scene object, queued and delivered at the start of a frame.
/// </summary>
public static class HostBridge
{
    /// <summary>The application identifier host classes are named after (default "app.glimora").</summary>
    public static string ApplicationId
    {
        get => HostPlatform.ApplicationId;
        set => HostPlatform.ApplicationId = value;
    }

    public static string ClassName(string suffix) => ApplicationId + suffix;

    /// <summary>
    /// The calls whose failure ends the calling operation (and reaches the engine log); every other
    /// failing call is dropped without a word.
    /// </summary>
    public static bool RaisesFailure(string suffix, string method) => (suffix, method) switch
    {
        (HostMessages.MainActivity, "CallConsent") => true,
        (HostMessages.PhotoSelection, "Call") => true,
        (HostMessages.PhotoReArrange, "initFulScreenAd") => true,
        (HostMessages.PhotoReArrange, "CallFBFullscreenAds") => true,
        _ => false,
    };

    /// <summary>
    /// Calls <paramref name="method"/> on the host class <see cref="ApplicationId"/> + <paramref name="suffix"/>
    /// with the current activity and <paramref name="args"/> (strings or ints). A failure is dropped,
    /// unless <see cref="RaisesFailure"/> names the call: then a <see cref="HostException"/> is thrown.
    /// </summary>
    public static void CallStatic(string suffix, string method, params object[] args)
    {
        try
        {
            CallOrThrow(suffix, method, args);
        }
        catch (Exception) when (!RaisesFailure(suffix, method))
        {
            // dropped: the host may not offer this call, and the app goes on without it
        }
    }

    /// <summary>The same call with no failure dropped (for callers that handle it themselves).</summary>
    public static void CallOrThrow(string suffix, string method, params object[] args)
    {
        var className = ClassName(suffix);
        var activity = HostPlatform.CurrentActivity
            ?? throw new HostException($"no host: {className}.{method} cannot be called");
        var all = new object[(args?.Length ?? 0) + 1];
        all[0] = activity;
        args?.CopyTo(all, 1);
        try
        {
            HostPlatform.GetClass(className).CallStatic(method, all);
        }
        catch (HostException) { throw; }
        catch (Exception e)
        {
            throw new HostException($"{className}.{method}: {e.Message}", e);
        }
    }

    /// <summary>Queues a host message for the start of the next frame (any thread).</summary>
    public static void Deliver(string objectName, string operation, string text) => Messages.Post(objectName, operation, text);
}
