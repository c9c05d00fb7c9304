using System.Runtime.CompilerServices;

// The kill test's child process flushes settings directly, as the host does at the end of a frame.
[assembly: InternalsVisibleTo("Bonecrash.SettingsChild")]
