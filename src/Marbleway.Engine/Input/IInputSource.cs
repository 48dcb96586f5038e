namespace Marbleway.Engine;

/// <summary>Where the input of one frame comes from: the devices, or a script.</summary>
public interface IInputSource
{
    /// <summary>Brings the snapshot up to date; called once at the start of every frame.</summary>
    void Poll(InputSnapshot state);
}
