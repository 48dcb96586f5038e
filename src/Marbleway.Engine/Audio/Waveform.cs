/*
 * Selects the wave AudioSynth computes; values without their own case become sawtooth.
 */
namespace Marbleway.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
}
