namespace Engine;

/// <summary>Where the program runs. Content is built for the phone layout whichever it is.</summary>
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, LinuxEditor, WindowsEditor, OSXEditor }
