/*
 * Checks the bots' content twice: as preset assets loaded by name, and as it arrives in a running
 * Level01. The first test walks the change parts of each preset in the easy and hard sets. The
 * second builds the level in a LevelWorld, takes one step, then compares what BotsManager.Instance
 * and its bots hold with the same assets.
 */
using Content.Tests.Levels;
using Data.BotsPresets;
using Engine.Core;
using Engine.Data;

namespace Content.Tests.Bots;

public sealed class BotContentTests
{
    [Theory]
    [InlineData(BotSetup.EasyBehaviours)]
    [InlineData(BotSetup.HardBehaviours)]
    public void Each_preset_set_holds_presets_whose_parts_run_in_race_order(string name)
    {
        var set = Assets.Load<BotsPresetsSO>(name);
        Assert.NotEmpty(set.Presets);
        foreach (var preset in set.Presets)
        {
            Assert.True(preset.DistanceToFinish > 0f, preset.Name);
            Assert.NotEmpty(preset.ChangeParts);
            // Starting below zero lets a first part at progress 0 pass the strict comparison.
            // After that a repeat fails as well as a step back: 0, 0.5, 0.5 stops at the third
            // part.
            float last = -1f;
            foreach (var part in preset.ChangeParts)
            {
                Assert.InRange(part.RaceProgress, 0f, 1f);
                Assert.True(part.RaceProgress > last, preset.Name);
                last = part.RaceProgress;
                Assert.All(part.BotsDistributions, d => Assert.InRange(d.MinBotsCount, 0, d.MaxBotsCount));
            }
        }
    }

    [Fact]
    public void A_level_names_its_bots_from_a_list_of_at_least_40_and_hands_them_to_the_bots_manager()
    {
        var list = Assets.Load<NicknameListSO>(BotSetup.Nicknames).Nicknames;
        Assert.True(list.Count >= 40, $"{list.Count} nicknames");
        // Equal counts mean that no nickname occurs twice in the list.
        Assert.Equal(list.Count, list.Select(n => n.Nickname).Distinct().Count());
        Assert.Contains(list, n => n.Type == NicknameType.Dev);

        using var world = new LevelWorld();
        world.Runtime.Scenes.Register("Level01", scene => global::LevelScenes.Build(scene, "Level01"));
        world.Runtime.Scenes.LoadNow("Level01");
        world.Runtime.Step(0.02f);

        var manager = BotsManager.Instance!;
        Assert.Equal(5, manager.Bots.Count);
        // No races played yet: one of the easy presets.
        Assert.Contains(manager.Preset, Assets.Load<BotsPresetsSO>(BotSetup.EasyBehaviours).Presets);
        foreach (var bot in manager.Bots)
        {
            Assert.Equal(Layers.MaskOf(BotSetup.ObstacleLayer), bot._obstacleLayer);
            Assert.Equal(Layers.MaskOf(RacerTemplate.Layer), bot._skaterLayer);
            // The label is looked for among the bot's direct children, and Single fails both when
            // there is none and when there are two.
            var label = bot.SceneObject.Transform.Children.Select(c => c.SceneObject.GetComponent<BotNickname>()).Single(l => l != null)!;
            Assert.Contains(list, n => n.Nickname == label.NickText!.Value);
        }
        Assert.DoesNotContain(world.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.Contains("BotsManager") || m.Contains("Nick"));
    }
}
