using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>The main camera's object (it carries the sound sources), the mixer and the audio manager with its catalogue.</summary>
public sealed class AudioScenePart : IScenePart
{

    public void Build(GameSceneBuilder builder)
    {
        if (builder.scene.FindWithTag(MainCamera.Tag) == null)
            new GameObject(MainCamera.ObjectName, null, builder.scene) { tag = MainCamera.Tag };
        var audio = builder.AddManager<AudioManager>();
        audio.mixer = GameMixer.Build();
        audio.sounds = SoundCatalogue.Build();
    }
}
