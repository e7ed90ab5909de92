/// <summary>The looks a generated level can take: sky, ground and what stands beside the road.</summary>
public static class SceneryThemes
{
    /// <summary>
    /// These nine strings are the same as the case labels in Create, and the match there is exact,
    /// including capitals and spaces. A name added here without a case of its own would be listed
    /// as a theme but come out with the default look.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        "Harbour", "Old Town", "Suburb", "Market", "Industrial", "Hillside", "Downtown Night", "Airport", "Summit",
    };

    /// <summary>A fresh copy of a theme's scenery; the default look for an unknown name.</summary>
    public static SceneryData Create(string name)
    {
        // The name is stored before it is checked, so an unknown name still ends up in Theme. The
        // object is new on each call, so a caller can change the result without touching what the
        // next call returns.
        var s = new SceneryData { Theme = name };
        // Each case writes only the values it wants to differ, and everything else keeps what
        // SceneryData starts with. Changing a default there therefore shifts every theme that
        // leaves that value alone. There is no default branch: "harbour" in lower case matches
        // nothing and comes back with plain defaults.
        switch (name)
        {
            case "Harbour":
                s.Sky.Top = "#3A86DA";
                s.Sky.Horizon = "#DDF0FA";
                s.Ground.Color = "#86C766";
                s.Ground.HillHeight = 6f;
                s.Ground.VergeColor = "#A8A296";
                s.Buildings.Density = 0.6f;
                // Ranges are written as a low and a high value, low first, and the other themes
                // keep the same order.
                s.Buildings.Width = new(10f, 18f);
                s.Buildings.Depth = new(10f, 16f);
                s.Buildings.Height = new(5f, 12f);
                // Assigning a new list replaces the default palette instead of adding to it, so
                // every wanted colour has to be listed. The list is built inside the call, so no
                // two results share it.
                s.Buildings.Colors = new() { "#3D7FB8", "#E8E4DA", "#D94F3D", "#F2B134", "#5C8E9E", "#9AA5B1" };
                s.Trees.Spacing = new(14f, 28f);
                s.Trees.RoundChance = 0.5f;
                s.Trees.BackgroundCount = 80;
                s.LampPosts.Spacing = 30f;
                s.Billboards.Spacing = new(100f, 160f);
                break;
            case "Old Town":
                s.Sky.Top = "#4A8FE0";
                s.Sky.Horizon = "#F4E8D2";
                s.Sky.SunColor = "#FFE8C8";
                s.Ground.Color = "#8CC260";
                s.Ground.VergeColor = "#B5A384";
                s.Buildings.Density = 0.85f;
                s.Buildings.Width = new(6f, 10f);
                s.Buildings.Depth = new(8f, 11f);
                s.Buildings.Height = new(8f, 16f);
                // The tightest gap any theme sets. Together with a density of 0.85 and narrow
                // fronts of 6 to 10 it gives nearly closed rows of houses.
                s.Buildings.Gap = new(0.5f, 3f);
                s.Buildings.Colors = new() { "#E9B872", "#D9795B", "#F1E3C8", "#C95D4A", "#E7C36A", "#B7835A" };
                s.Buildings.WindowColor = "#3B3A4F";
                s.Trees.Spacing = new(16f, 30f);
                s.LampPosts.Spacing = 24f;
                s.LampPosts.PoleColor = "#2F3338";
                break;
            case "Suburb":
                s.Sky.Top = "#3C8CE6";
                s.Ground.Color = "#78C257";
                s.Ground.HillHeight = 12f;
                s.Ground.VergeWidth = 2f;
                s.Ground.VergeColor = "#A9D27E";
                s.Buildings.Density = 0.5f;
                s.Buildings.Setback = new(6f, 12f);
                s.Buildings.Width = new(7f, 10f);
                s.Buildings.Depth = new(7f, 10f);
                s.Buildings.Height = new(5f, 9f);
                s.Buildings.Gap = new(5f, 12f);
                s.Buildings.Colors = new() { "#F7D6A1", "#A8D5E2", "#F4A7B9", "#FFFFFF", "#C3E8BD", "#F9E79F" };
                s.Trees.Spacing = new(7f, 14f);
                s.Trees.RoundChance = 0.6f;
                s.Trees.BackgroundCount = 220;
                s.LampPosts.Spacing = 40f;
                break;
            case "Market":
                s.Sky.Top = "#3F7FD6";
                s.Sky.Horizon = "#FBEFD9";
                s.Ground.Color = "#8DC862";
                s.Ground.VergeColor = "#BDB09A";
                // Setback, width and depth are not set for this theme, so the footprint of its
                // buildings follows the defaults; only density, height, gap and colours are its
                // own.
                s.Buildings.Density = 0.8f;
                s.Buildings.Height = new(6f, 12f);
                s.Buildings.Gap = new(1f, 4f);
                s.Buildings.Colors = new() { "#FF6F59", "#FFD23F", "#3BCEAC", "#EE4266", "#7B6CF6", "#FF9F1C" };
                s.Billboards.Spacing = new(60f, 100f);
                s.LampPosts.Spacing = 26f;
                break;
            case "Industrial":
                s.Sky.Top = "#6E9CC9";
                s.Sky.Horizon = "#E6E1D3";
                // Only the far end of the fog is set, so the default FogStart has to stay below
                // 280 for the two to remain in order.
                s.Sky.FogEnd = 280f;
                s.Ground.Color = "#A3AA6B";
                s.Ground.VergeColor = "#8A8A84";
                s.Buildings.Density = 0.7f;
                s.Buildings.Setback = new(4f, 12f);
                s.Buildings.Width = new(14f, 24f);
                s.Buildings.Depth = new(14f, 22f);
                s.Buildings.Height = new(8f, 18f);
                s.Buildings.Colors = new() { "#8A8F98", "#B5651D", "#6B7A8F", "#C9C2B0", "#7E5A3C", "#D9A441" };
                s.Buildings.WindowColor = "#39424E";
                s.Trees.Spacing = new(25f, 45f);
                s.Trees.BackgroundCount = 50;
                // Both barrier thresholds and the colours are replaced here. Summit changes the
                // bend threshold alone, and the remaining themes leave barriers at their defaults.
                s.Barriers.BendThreshold = 3f;
                s.Barriers.SlopeThreshold = 6f;
                s.Barriers.Colors = new() { "#FFC300", "#2B2B2B" };
                s.LampPosts.Spacing = 28f;
                break;
            case "Hillside":
                s.Sky.Top = "#2F7FE0";
                s.Ground.Color = "#6FBF4F";
                s.Ground.HillHeight = 28f;
                s.Ground.VergeWidth = 1.5f;
                s.Ground.VergeColor = "#B9A98A";
                s.Buildings.Density = 0.15f;
                s.Buildings.Setback = new(6f, 14f);
                s.Buildings.Width = new(6f, 9f);
                s.Buildings.Depth = new(6f, 9f);
                s.Buildings.Height = new(4f, 7f);
                // Wide gaps work together with the low density of 0.15: raising just one of the
                // two still leaves the buildings scattered.
                s.Buildings.Gap = new(20f, 50f);
                s.Buildings.Colors = new() { "#F2E3C6", "#C9704D", "#FFFFFF", "#8FB8DE" };
                s.Trees.Spacing = new(6f, 12f);
                s.Trees.BackgroundCount = 350;
                // Zero here is not a usable distance, while the themes with lamp posts use 20 to
                // 40. Code that steps along the road by this value has to handle zero separately,
                // or it would never advance.
                s.LampPosts.Spacing = 0f;
                break;
            case "Downtown Night":
                s.Sky.Top = "#1B1F4A";
                s.Sky.Horizon = "#F08A5D";
                // Fog start and end are set as a pair, 50 to 260, so this theme does not depend on
                // the default start as Industrial and Airport do.
                s.Sky.FogStart = 50f;
                s.Sky.FogEnd = 260f;
                s.Sky.SunColor = "#FFB27A";
                // The dimmer sun, its low pitch, the ambient colour and the dark sky make the
                // night look together. No other theme sets the intensity or the pitch, so changing
                // one alone can leave the light at odds with the sky.
                s.Sky.SunIntensity = 0.75f;
                s.Sky.Ambient = "#5C5A8C";
                s.Sky.SunPitch = 25f;
                s.Ground.Color = "#4F7F4A";
                s.Ground.VergeColor = "#6E6C78";
                s.Buildings.Density = 0.9f;
                s.Buildings.Width = new(9f, 14f);
                s.Buildings.Depth = new(9f, 14f);
                s.Buildings.Height = new(22f, 48f);
                s.Buildings.Gap = new(1f, 4f);
                s.Buildings.Colors = new() { "#3A4660", "#55607A", "#2E3650", "#6A5F80", "#44506B" };
                s.Buildings.WindowColor = "#FFD98A";
                // The only theme that sets this flag; the warm window colour above is chosen to go
                // with it.
                s.Buildings.LitWindows = true;
                s.Trees.Spacing = new(20f, 36f);
                s.Trees.CrownColors = new() { "#2E6B3F", "#3B7D4C" };
                s.LampPosts.Spacing = 20f;
                s.LampPosts.LightColor = "#FFE9A8";
                s.Billboards.Spacing = new(70f, 120f);
                s.Billboards.Colors = new() { "#FF2E88", "#00E5FF", "#FFE600", "#7CFF4F", "#B14CFF" };
                break;
            case "Airport":
                s.Sky.Top = "#3F8BE3";
                s.Sky.Horizon = "#E3F1FB";
                s.Sky.FogEnd = 380f;
                s.Ground.Color = "#9CCB6A";
                // The flattest ground a theme asks for; the heights set in this switch run from 3
                // here to 35 for Summit.
                s.Ground.HillHeight = 3f;
                s.Ground.VergeColor = "#A0A5AA";
                s.Buildings.Density = 0.3f;
                s.Buildings.Setback = new(8f, 20f);
                s.Buildings.Width = new(20f, 30f);
                s.Buildings.Depth = new(18f, 26f);
                s.Buildings.Height = new(8f, 12f);
                s.Buildings.Gap = new(10f, 30f);
                s.Buildings.Colors = new() { "#D9DDE3", "#A9B4C2", "#3D7FB8", "#F2F2F2" };
                s.Trees.Spacing = new(30f, 60f);
                s.Trees.BackgroundCount = 40;
                s.LampPosts.Spacing = 40f;
                s.Billboards.Spacing = new(120f, 180f);
                break;
            case "Summit":
                s.Sky.Top = "#2F78D6";
                s.Sky.Horizon = "#EAF4FF";
                s.Sky.Ambient = "#9FB3D1";
                s.Ground.Color = "#E4ECF2";
                s.Ground.ColorVariation = 0.06f;
                s.Ground.HillHeight = 35f;
                s.Ground.VergeWidth = 1.5f;
                s.Ground.VergeColor = "#B9C2CC";
                s.Buildings.Density = 0.1f;
                s.Buildings.Setback = new(6f, 14f);
                s.Buildings.Width = new(6f, 8f);
                s.Buildings.Depth = new(6f, 8f);
                s.Buildings.Height = new(4f, 6f);
                s.Buildings.Gap = new(30f, 60f);
                s.Buildings.Colors = new() { "#8B5A3C", "#A0522D", "#6E4B3A" };
                s.Buildings.WindowColor = "#FFE2A0";
                s.Trees.Spacing = new(6f, 14f);
                // A chance of zero rules out round trees altogether, so the crown colours below
                // apply to the other shape only.
                s.Trees.RoundChance = 0f;
                s.Trees.BackgroundCount = 300;
                s.Trees.CrownColors = new() { "#2F6B4A", "#3E7D55", "#275C40" };
                s.LampPosts.Spacing = 0f;
                // The slope threshold is left at its default, so on this theme only the reaction
                // to bends differs.
                s.Barriers.BendThreshold = 3f;
                break;
        }
        return s;
    }
}
