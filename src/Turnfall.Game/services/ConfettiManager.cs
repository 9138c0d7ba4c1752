/*
 * Plays one assigned particle system whenever PlayConfetti is called.
 */
using Turnfall.Engine.Particles;
using Turnfall.Game.App;

namespace Turnfall.Game.Services;

/// <summary>The win confetti.</summary>
public sealed class ConfettiManager : Singleton<ConfettiManager>
{
    public ParticleSystem? conffeti;

    public void PlayConfetti()
    {
        // With no system assigned, the call silently does nothing.
        if (conffeti != null) conffeti.Play();
    }
}
