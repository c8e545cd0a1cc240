namespace Framework;

/// <summary>Result codes of the voice SDK; 0 is success. 4103 is the too-short recording the logic reacts to.</summary>
public static class GEMCode
{
    public const int Success = 0;
    public const int NotInitialised = 4097;
    public const int AuthFailed = 4098;
    public const int Busy = 4099;
    public const int NotRecording = 4100;
    /// <summary>No microphone: no sound server, no capture device, or the capture library is missing.</summary>
    public const int NoCaptureDevice = 4101;
    public const int RecordFailed = 4102;
    public const int TooShort = 4103;
    public const int FileError = 4104;
    public const int BadArgument = 4105;
    public const int NetworkError = 8193;
    public const int ServerRefused = 8194;
    public const int NotFound = 8195;
    /// <summary>The service has no speech recogniser configured.</summary>
    public const int SpeechUnavailable = 12289;
    public const int PlayFailed = 12290;
}
