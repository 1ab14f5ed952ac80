namespace Sen.EndToEnd.Tests;

/// <summary>
/// What a test needs from the machine. Under CI=true a missing display, GL device or tool is a failure that says
/// what to install, so a broken CI machine never looks green; elsewhere the test may be skipped.
/// </summary>
public static class MachineNeeds
{
    public const string WindowPackages =
        "apt-get install xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libegl-mesa0 libgbm1 libx11-6 libxext6 "
        + "libxrandr2 libxi6 libxcursor1 libxinerama1 libxrender1 libxxf86vm1 libxss1 libxfixes3 libxtst6 libxkbcommon0 libasound2";

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The message of a missing requirement, with what to install.</summary>
    public static string Missing(string what, string install) => what + " (install: " + install + ")";
}

/// <summary>Raised under CI=true when the machine lacks what a test needs.</summary>
public sealed class MissingFromMachineException(string message) : Exception(message);
