namespace Tallowin.Services;

/// <summary>How the desktop video player behaves, for trying the rewarded-video flows.</summary>
public enum VideoMode
{
    /// <summary>A video is ready after a short load, and plays to the end unless closed.</summary>
    Ready,
    /// <summary>No video is ever ready.</summary>
    Never,
    /// <summary>Videos are ready but always end early, as if the player closed them.</summary>
    Early,
}
