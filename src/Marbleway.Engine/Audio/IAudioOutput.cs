namespace Marbleway.Engine;

/// <summary>
/// Where the sounds of a context are told besides the device mix: every clip a source starts is
/// handed here. A headless host records them, so tests hear what plays as they script what is pressed.
/// </summary>
public interface IAudioOutput
{
    void Started(PlayedSound sound);
}
