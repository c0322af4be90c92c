namespace Granwalk.App;

/// <summary>A mistake on the command line or in the settings that stops the run: one line on stderr, exit code 2.</summary>
internal sealed class UsageException(string message) : Exception(message);
