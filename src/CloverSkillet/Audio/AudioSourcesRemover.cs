using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>Clears its object of audio sources (sources left on the camera by authoring tools).</summary>
public class AudioSourcesRemover : Component
{
    public void RemoveAudioSources()
    {
        foreach (var source in gameObject.GetComponents<AudioSource>()) Destroy(source);
    }
}
