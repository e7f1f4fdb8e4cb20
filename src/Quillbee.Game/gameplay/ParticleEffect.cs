using Quillbee.Engine;
using Quillbee.Engine.Clips;

namespace Quillbee.Gameplay;

/// <summary>Removes a one-shot particle effect (a burst, the stone's dust) once its particle system has stopped.</summary>
public class ParticleEffect : Component
{
    [NotSceneData] public ParticleSystem? ps;

    protected override void OnFirstFrame()
    {
        ps = GetComponent<ParticleSystem>();
        if (ps != null) ps.Stopped += OnParticleSystemStopped;
    }

    protected override void OnDestroyed()
    {
        if (ps != null) ps.Stopped -= OnParticleSystemStopped;
    }

    private void OnParticleSystemStopped(ParticleSystem system) => Destroy(SceneObject);
}
