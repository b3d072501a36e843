using System.Runtime.InteropServices;

namespace Glimora.Testing;

/// <summary>DISPLAY for this process: the window library reads the native environment, .NET code its own copy.</summary>
public static class DisplayVariable
{
    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnvNative(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] static extern int UnsetEnvNative(string name);

    /// <summary>Sets both copies; null removes the variable.</summary>
    public static void Set(string value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) UnsetEnvNative("DISPLAY"); else SetEnvNative("DISPLAY", value, 1);
    }
}
