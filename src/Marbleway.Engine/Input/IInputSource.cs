namespace Marbleway.Engine;

/// <summary>Where the input of one frame comes from: the devices, or a script.</summary>
public interface IInputSource
{
}
