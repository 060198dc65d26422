using KartEngine;
using KartGame.Presentation.Showcase;

namespace KartGame.Presentation;

/// <summary>What the presentation registers in a world: the effect templates, the showcase scenes and the sound.</summary>
public static class PresentationContent
{
    public static void Register(World world)
    {
        EffectTemplates.Register(world);
        PresentationScenes.Register(world);
        SoundContent.Register(world);
    }
}
