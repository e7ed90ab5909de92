/*
 * Checks which variant of a worn item is shown and which texture a skateboard gets for its rank.
 * The equipment tests give an EquipCell a set of ItemSkin variants and read the result from which
 * scene objects are active. The texture tests cover the index calculation alone, then the
 * component that takes the rank from the profile and paints the renderers.
 */
using Data.Items;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Presentation;

public sealed class EquipmentTests
{
    private static ItemSkin Skin(string? id, string name)
    {
        var obj = new SceneObject(name);
        return obj.AddComponent(new ItemSkin { _itemSo = id == null ? null : new ItemHeadSO { Id = id } });
    }

    /// <summary>
    /// The order of the input is kept, so comparing with a one-element array proves both that this
    /// variant is on and that the others are off.
    /// </summary>
    private static ItemSkin[] On(ItemSkin[] skins) => skins.Where(s => s.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void A_cell_wears_one_variant_and_an_unknown_id_keeps_the_one_worn()
    {
        using var world = new TestWorld();
        var skins = new[] { Skin("cap", "Cap"), Skin("beanie", "Beanie"), Skin("helmet", "Helmet") };
        var cell = new EquipCell();
        // SetSkins already puts on the first variant, so a cell is not bare before its first
        // update.
        cell.SetSkins(skins);
        Assert.Equal(new[] { skins[0] }, On(skins));

        Assert.Same(skins[1], cell.UpdateEquipment("beanie"));
        Assert.Equal(new[] { skins[1] }, On(skins));
        // An unknown id returns the variant already worn and leaves it on.
        Assert.Same(skins[1], cell.UpdateEquipment("no_such_item"));
        Assert.Equal(new[] { skins[1] }, On(skins));

        cell.TryOnItem("helmet");
        Assert.Equal(new[] { skins[2] }, On(skins));
        cell.TryOnItem("no_such_item");
        Assert.Equal(new[] { skins[2] }, On(skins));
        Assert.Same(skins[0], cell.UpdateEquipment("cap"));
        Assert.Equal(new[] { skins[0] }, On(skins));
    }

    [Fact]
    public void A_variant_on_several_bones_switches_all_its_pieces_and_missing_variants_are_skipped()
    {
        using var world = new TestWorld();
        var left = new SceneObject("Left Shoe");
        var right = Skin("boots", "Right Shoe");
        right._parts.Add(left);
        var cell = new EquipCell();
        // The null entry is passed over and the sneakers are worn first, so the extra piece of the
        // boots must be off along with them.
        cell.SetSkins(new ItemSkin?[] { null, Skin("sneakers", "Sneakers"), right });
        Assert.False(left.ActiveSelf);
        cell.UpdateEquipment("boots");
        Assert.True(left.ActiveSelf && right.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Rank 5 with four textures gives 5 mod 4 = 1. Rank 2 with two textures would give 2, past the
    /// end, and is held at 1. A negative rank or an empty list gives -1, for no texture.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 1)]
    [InlineData(2, 2, 1)]
    [InlineData(0, 3, 0)]
    [InlineData(3, 4, 3)]
    [InlineData(-1, 4, -1)]
    [InlineData(2, 0, -1)]
    public void The_rank_texture_is_the_rank_mod_four_held_at_the_last(int rank, int textures, int expected) =>
        Assert.Equal(expected, SkateboardTextureChanger.TextureIndex(rank, textures));

    [Fact]
    public void The_rank_texture_paints_every_board_mesh_and_a_menu_copy_ignores_rank_changes()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        var data = profile.Manager.Upgrades;
        data.Rank = 5;
        var renderer = new SceneObject("Deck").AddComponent(new MeshRenderer());
        var changed = 0;
        var changer = new SceneObject("Board").AddComponent(new SkateboardTextureChanger
        {
            _renderers = new[] { renderer },
            _skateTextures = new List<string> { "t0", "t1", "t2", "t3" },
        });
        changer.SetSkateboardRank();
        Assert.Equal("t1", renderer.Texture);
        // The listener comes after the first paint, so only the repaint to t2 is counted.
        changer.OnSkateboardChanged.AddListener(() => changed++);
        // With this flag set the update leaves t1 in place although the rank is now 2, and raises
        // no event. Clearing it lets the same call paint t2.
        changer._isSkateboardUI = true;
        data.Rank = 2;
        changer.UpdateSkateboardTexture();
        Assert.Equal("t1", renderer.Texture);
        changer._isSkateboardUI = false;
        changer.UpdateSkateboardTexture();
        Assert.Equal("t2", renderer.Texture);
        Assert.Equal(1, changed);
    }
}
