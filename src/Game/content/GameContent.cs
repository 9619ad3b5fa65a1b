// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Registers the game's engine data (materials, sprites, templates) with the asset store.</summary>
public static class GameContent
{
    public static void Register(AssetStore assets)
    {
        Palette.Register(assets);
        Sprites.Register(assets);
        GameSounds.Register(assets);
        FrameworkTemplates.Register(assets);
        AwayTemplates.Register(assets);
        PlayerTemplates.Register(assets);
        // The HUD's own window replaces the plain one of the framework templates.
        HudTemplates.Register(assets);
        ConveyorTemplates.Register(assets);
        LevelTemplates.Register(assets);
        AdTemplates.Register(assets);
        ForestTemplates.Register(assets);
        WorkerTemplates.Register(assets);
        HintTemplates.Register(assets);
    }
}
