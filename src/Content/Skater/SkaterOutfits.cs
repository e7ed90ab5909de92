/*
 * Builds simple-shape clothing, shoes and charms for the catalogue's items and hangs them on a
 * skater rig's bones. Dress loads each slot's list through Group, turns every item into an
 * ItemSkin with that slot's variant method, hands the arrays to a SkaterEquipManager and takes
 * everything off again. The variant methods choose a shape from words in the item id and colours
 * from ColorsOf, then assemble it with Piece, Extra and Skin. AddBoard is a separate step that
 * regroups the rig's board parts for SkateboardsEquipment.
 */
using System.Numerics;
using Data.Items;
using Data.Skateboard;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.Rendering;
using Engine.Rigs;

/// <summary>
/// Every wearable variant of the catalogue built onto a skater rig, switched off, with the manager that
/// switches on the equipped ones; and the board container whose model follows the equipped skateboard.
/// </summary>
public static class SkaterOutfits
{
    public const string BoardModelName = "SkateboardModel";
    public const string NoCharmName = "No Charm";

    /// <summary>
    /// Main and accent colours by exact, case-sensitive item id. What the accent paints depends on
    /// the variant: a stripe, a sole, or the shins under shorts. Some shapes, such as the bandana
    /// and the T-shirt, don't use it.
    /// </summary>
    private static readonly Dictionary<string, (Color Main, Color Accent)> s_colors = new(StringComparer.Ordinal)
    {
        ["head_cap_red"] = (Color.FromHex("#D8302F"), Color.FromHex("#F7F7F2")),
        ["head_beanie_grey"] = (Color.FromHex("#8C8F96"), Color.FromHex("#E9E6DF")),
        ["head_helmet_street"] = (Color.FromHex("#FF8A1F"), Color.FromHex("#2B2F3A")),
        ["head_bandana_blue"] = (Color.FromHex("#2F6FD8"), Color.FromHex("#F7F7F2")),
        ["head_helmet_neon"] = (Color.FromHex("#7CFF3A"), Color.FromHex("#1A1C22")),
        ["body_tshirt_white"] = (Color.FromHex("#F7F7F2"), Color.FromHex("#F7F7F2")),
        ["body_hoodie_black"] = (Color.FromHex("#26282F"), Color.FromHex("#3B3E48")),
        ["body_jersey_racing"] = (Color.FromHex("#E2342C"), Color.FromHex("#F7F7F2")),
        ["body_jacket_denim"] = (Color.FromHex("#4A6FA5"), Color.FromHex("#2F4B75")),
        ["body_jacket_flame"] = (Color.FromHex("#FF6A1A"), Color.FromHex("#FFC21A")),
        ["legs_jeans_blue"] = (Color.FromHex("#2F3E66"), Color.FromHex("#2F3E66")),
        ["legs_shorts_cargo"] = (Color.FromHex("#8B7A4E"), Color.FromHex("#E8B58F")),
        ["legs_joggers_camo"] = (Color.FromHex("#5B6B3A"), Color.FromHex("#3F4A28")),
        ["legs_pants_chrome"] = (Color.FromHex("#C9CED6"), Color.FromHex("#9AA1AB")),
        ["feet_sneakers_canvas"] = (Color.FromHex("#F2EEE3"), Color.FromHex("#D8453B")),
        ["feet_hightops_red"] = (Color.FromHex("#D8302F"), Color.FromHex("#F7F7F2")),
        ["feet_skate_shoes_pro"] = (Color.FromHex("#2B2D33"), Color.FromHex("#F7F7F2")),
        ["feet_boots_gold"] = (Color.FromHex("#E8B53A"), Color.FromHex("#8A5A1E")),
        ["charm_dice"] = (Color.FromHex("#F7F7F2"), Color.FromHex("#D8302F")),
        ["charm_star"] = (Color.FromHex("#FFC21A"), Color.FromHex("#FFE27A")),
        ["charm_skull"] = (Color.FromHex("#D9DEE6"), Color.FromHex("#1A1C22")),
        ["charm_crown"] = (Color.FromHex("#FFC21A"), Color.FromHex("#E0357A")),
    };

    /// <summary>
    /// Main colours for ids missing from the table. Changing the length or order gives those items
    /// different colours.
    /// </summary>
    private static readonly Color[] s_fallback =
    {
        Color.FromHex("#FF7A1A"), Color.FromHex("#2F7BEB"), Color.FromHex("#E0357A"), Color.FromHex("#34C04A"), Color.FromHex("#A35BFF"),
    };

    /// <summary>
    /// A listed id uses its own pair. Otherwise a hash of the id picks the main colour, so an item
    /// keeps it between runs, which string.GetHashCode would not ensure. The unsigned remainder
    /// stays inside the array: a hash of 12 gives 12 % 5 = 2, which is #E0357A. The accent is then
    /// off-white.
    /// </summary>
    private static (Color Main, Color Accent) ColorsOf(ItemSO item) =>
        s_colors.TryGetValue(item.Id, out var c) ? c : (s_fallback[StableHash.Fnv1a32(item.Id) % (uint)s_fallback.Length], Color.FromHex("#F7F7F2"));

    /// <summary>The store's list of a slot from the catalogue; empty when it cannot be read.</summary>
    public static ItemsGroupSO Group(EquipData.SlotTypes slot)
    {
        // The slot lookup is inside the try as well, so a slot without an entry ends like a failed
        // load: one logged error and an empty group. Dress then builds no variants for that slot,
        // and the other slots carry on.
        try
        {
            return Assets.Load<ItemsGroupSO>(CatalogueAssets.OutfitGroups[slot]);
        }
        catch (Exception e)
        {
            Engine.Diagnostics.Log.Error($"SkaterOutfits: the {slot} list could not be read: {e.Message}");
            return new ItemsGroupSO();
        }
    }

    /// <summary>Builds every variant onto the rig and the manager that wears them; the rig's own helmet goes under the head variants.</summary>
    public static SkaterEquipManager Dress(SkaterRig rig, CharmPoint? charmPoint)
    {
        var head = rig.Bone(SkaterRig.Head);
        // The first matching child is the head itself and stays visible; the loop hides the ones
        // after it. This relies on the rig builder adding the head before its helmet and peak.
        var headParts = head.Children.Where(c => c.Name == head.Name + "Part").ToArray();
        // The rig's own helmet and peak: the worn head item replaces them.
        for (int i = 1; i < headParts.Length; i++) headParts[i].SceneObject.SetActive(false);

        // The skin arrays are filled after the component has been added, so code the manager runs
        // while being added can't see them yet.
        var manager = rig.SceneObject.AddComponent(new SkaterEquipManager { _charmPoint = charmPoint });
        // Null entries are dropped, so an index here can differ from the index in the store's
        // list: from A, null, B the skins are A, B, and B moves from 2 to 1. ToArray also makes
        // the lazy query build each variant just once; enumerating the query again would create a
        // second set of objects.
        manager._headSkins = Group(EquipData.SlotTypes.Head).items.Where(i => i != null).Select(i => HeadVariant(rig, i)).ToArray();
        manager._bodySkins = Group(EquipData.SlotTypes.Body).items.Where(i => i != null).Select(i => BodyVariant(rig, i)).ToArray();
        manager._legsSkins = Group(EquipData.SlotTypes.Legs).items.Where(i => i != null).Select(i => LegsVariant(rig, i)).ToArray();
        manager._feetSkins = Group(EquipData.SlotTypes.Feet).items.Where(i => i != null).Select(i => FeetVariant(rig, i)).ToArray();
        // The empty charm takes index 0, so the catalogue's charms start at index 1.
        var charms = new List<ItemSkin?> { EmptyCharm(rig) };
        charms.AddRange(Group(EquipData.SlotTypes.Charm).items.Where(i => i != null).Select(i => CharmVariant(rig, i)));
        manager._charmSkins = charms.ToArray();
        // The variants of a slot occupy the same bones and would show through each other, so all
        // of them come off before the manager puts on what is equipped.
        foreach (var skins in new[] { manager._headSkins, manager._bodySkins, manager._legsSkins, manager._feetSkins, manager._charmSkins })
            foreach (var skin in skins)
                skin?.RemoveSkin();
        return manager;
    }

    /// <summary>
    /// Gathers the rig's board visuals under one container and lets the equipped skateboard's model replace them.
    /// </summary>
    public static SkateboardsEquipment AddBoard(SkaterRig rig, SkaterFX? fx)
    {
        var tilt = rig.BoardTilt;
        var container = new SceneObject(BoardModelName, tilt).Transform;
        // A new object doesn't take its parent's layer here, so it is copied by hand, as Piece and
        // Extra also do.
        container.SceneObject.Layer = tilt.SceneObject.Layer;
        // ToArray takes a snapshot, because SetParent changes the child list during the loop. The
        // parts keep their local poses, and the container is left at its default pose under the
        // same parent, so they don't move. Children with other names stay on the tilt and are not
        // part of the replaceable model.
        foreach (var child in tilt.Children.ToArray())
            if (child.Name is "Deck" or "FrontTruck" or "BackTruck") child.SetParent(container, keepWorldPose: false);
        // Taken from the rig's own board object, not from the container, whose contents change
        // with the equipped skateboard.
        var board = rig.Board.SceneObject.GetComponent<SkateboardFX>();
        return rig.SceneObject.AddComponent(new SkateboardsEquipment
        {
            _skateboardsConfig = CatalogueAssets.LoadSkateboards(),
            _skateboardsContainer = container,
            _skaterFX = fx,
            _fallbackFX = board,
        });
    }

    /// <summary>
    /// Marks a finished variant as one wearable item. The component sits on the first object, and
    /// the list holds only the further objects, which hang on other bones and so are not its
    /// children. Objects made by Extra are children of a listed piece and need no entry. The item
    /// is null only for the empty charm.
    /// </summary>
    private static ItemSkin Skin(SceneObject first, ItemSO? item, params SceneObject[] parts)
    {
        var skin = first.AddComponent(new ItemSkin { _itemSo = item });
        skin._parts.AddRange(parts);
        return skin;
    }

    /// <summary>
    /// Adds one visible shape to a bone. The object itself stays at the bone's origin and the mesh
    /// is offset by center, so positions are read in the bone's own space.
    /// </summary>
    private static SceneObject Piece(Transform bone, string name, PrimitiveShape shape, Color color, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name, bone);
        obj.Layer = bone.SceneObject.Layer;
        // Callers give capsules and cylinders half their height, while boxes and spheres take the
        // full size. The chest capsule's 0.135 becomes 0.27. Vector3 is a struct, so the caller's
        // value is unchanged.
        if (shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) size.Y *= 2f;
        obj.AddComponent(new MeshRenderer { Shape = shape, Color = color, ShapeCenter = center, ShapeSize = size });
        return obj;
    }

    /// <summary>
    /// Adds a detail as a child of a piece, so it is shown and hidden with it. The owner sits at
    /// the bone's origin, so center uses the same coordinates as in Piece, and the same height
    /// doubling applies.
    /// </summary>
    private static void Extra(SceneObject owner, PrimitiveShape shape, Color color, Vector3 center, Vector3 size)
    {
        if (shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) size.Y *= 2f;
        var obj = new SceneObject(owner.Name + " Part", owner.Transform);
        obj.Layer = owner.Layer;
        obj.AddComponent(new MeshRenderer { Shape = shape, Color = color, ShapeCenter = center, ShapeSize = size });
    }

    /// <summary>
    /// The first word found in the id decides the shape, and matching is case-sensitive. An id with
    /// none of the three words, such as head_cap_red or a new item, becomes a cap.
    /// </summary>
    private static ItemSkin HeadVariant(SkaterRig rig, ItemSO item)
    {
        var (main, accent) = ColorsOf(item);
        var head = rig.Bone(SkaterRig.Head);
        string name = "Head " + item.Id;
        SceneObject root;
        if (item.Id.Contains("helmet", StringComparison.Ordinal))
        {
            root = Piece(head, name, PrimitiveShape.Sphere, main, new Vector3(0f, 0.18f, -0.01f), new Vector3(0.28f, 0.23f, 0.29f));
            Extra(root, PrimitiveShape.Box, accent, new Vector3(0f, 0.24f, -0.01f), new Vector3(0.05f, 0.08f, 0.27f));
            // The front of the head is towards +Z; this brim reaches from 0.095 to 0.165.
            Extra(root, PrimitiveShape.Box, accent, new Vector3(0f, 0.14f, 0.13f), new Vector3(0.22f, 0.03f, 0.07f));
        }
        else if (item.Id.Contains("beanie", StringComparison.Ordinal))
        {
            root = Piece(head, name, PrimitiveShape.Sphere, main, new Vector3(0f, 0.19f, -0.01f), new Vector3(0.265f, 0.24f, 0.275f));
            Extra(root, PrimitiveShape.Capsule, accent, new Vector3(0f, 0.12f, -0.01f), new Vector3(0.27f, 0.025f, 0.28f));
            Extra(root, PrimitiveShape.Sphere, accent, new Vector3(0f, 0.32f, -0.01f), new Vector3(0.08f, 0.08f, 0.08f));
        }
        else if (item.Id.Contains("bandana", StringComparison.Ordinal))
        {
            root = Piece(head, name, PrimitiveShape.Sphere, main, new Vector3(0f, 0.18f, -0.01f), new Vector3(0.26f, 0.19f, 0.27f));
            // The knot and the tail below it sit behind the head, at negative Z, and use the main
            // colour like the cloth.
            Extra(root, PrimitiveShape.Sphere, main, new Vector3(0f, 0.15f, -0.15f), new Vector3(0.07f, 0.06f, 0.06f));
            Extra(root, PrimitiveShape.Box, main, new Vector3(0f, 0.1f, -0.17f), new Vector3(0.05f, 0.1f, 0.02f));
        }
        else
        {
            root = Piece(head, name, PrimitiveShape.Sphere, main, new Vector3(0f, 0.18f, -0.01f), new Vector3(0.265f, 0.2f, 0.275f));
            // The peak ends at Z 0.215, while the crown's front is at 0.1275, so about 0.09 of it
            // sticks out.
            Extra(root, PrimitiveShape.Box, main, new Vector3(0f, 0.15f, 0.15f), new Vector3(0.22f, 0.025f, 0.13f));
            Extra(root, PrimitiveShape.Sphere, accent, new Vector3(0f, 0.28f, -0.01f), new Vector3(0.04f, 0.03f, 0.04f));
        }
        return Skin(root, item);
    }

    /// <summary>
    /// Covers the torso with a chest and a spine piece, then the arms. The chest piece carries the
    /// skin; the others hang on different bones and must go into parts, or they would not be
    /// switched along with it.
    /// </summary>
    private static ItemSkin BodyVariant(SkaterRig rig, ItemSO item)
    {
        var (main, accent) = ColorsOf(item);
        var spine = rig.Bone(SkaterRig.Spine);
        var chest = rig.Bone(SkaterRig.Chest);
        var root = Piece(chest, "Body " + item.Id, PrimitiveShape.Capsule, main, new Vector3(0f, 0.12f, 0f), new Vector3(0.385f, 0.135f, 0.23f));
        // The front stripe goes to jerseys and to any id containing "flame", whatever kind of
        // garment it is.
        if (item.Id.Contains("jersey", StringComparison.Ordinal) || item.Id.Contains("flame", StringComparison.Ordinal))
            Extra(root, PrimitiveShape.Box, accent, new Vector3(0f, 0.12f, 0.105f), new Vector3(0.08f, 0.22f, 0.03f));
        if (item.Id.Contains("hoodie", StringComparison.Ordinal))
            Extra(root, PrimitiveShape.Sphere, accent, new Vector3(0f, 0.25f, -0.1f), new Vector3(0.24f, 0.14f, 0.12f));
        var parts = new List<SceneObject>
        {
            Piece(spine, "Body " + item.Id, PrimitiveShape.Capsule, main, new Vector3(0f, 0.1f, 0f), new Vector3(0.3f, 0.105f, 0.2f)),
        };
        // Everything except a T-shirt has long sleeves. A long upper sleeve is 0.28 high around
        // -0.135, so it runs from 0.005 down to -0.275; a T-shirt's is 0.15 high around -0.07 and
        // ends at -0.145, with nothing on the lower arm.
        bool sleeves = !item.Id.Contains("tshirt", StringComparison.Ordinal);
        foreach (var side in new[] { SkaterRig.LeftUpperArm, SkaterRig.RightUpperArm })
        {
            var arm = rig.Bone(side);
            parts.Add(Piece(arm, "Body " + item.Id, PrimitiveShape.Capsule, main, new Vector3(0f, sleeves ? -0.135f : -0.07f, 0f),
                new Vector3(0.11f, sleeves ? 0.14f : 0.075f, 0.11f)));
            // The lower arm is found as a child of the upper arm by swapping Upper for Lower in
            // its name, so the two bone names must keep that pattern. The ! does no check at run
            // time.
            if (sleeves) parts.Add(Piece(arm.Find(arm.Name.Replace("Upper", "Lower"))!, "Body " + item.Id, PrimitiveShape.Capsule, main,
                new Vector3(0f, -0.1f, 0f), new Vector3(0.09f, 0.1f, 0.09f)));
        }
        return Skin(root, item, parts.ToArray());
    }

    private static ItemSkin LegsVariant(SkaterRig rig, ItemSO item)
    {
        var (main, accent) = ColorsOf(item);
        var hips = rig.Bone(SkaterRig.Hips);
        var root = Piece(hips, "Legs " + item.Id, PrimitiveShape.Capsule, main, new Vector3(0f, 0.01f, 0f), new Vector3(0.32f, 0.095f, 0.21f));
        // For shorts the accent serves as the skin colour of the shins, which is why the cargo
        // entry's accent equals the player's skin, #E8B58F. Shorts that are not in the colour
        // table get the off-white fallback accent there.
        bool shorts = item.Id.Contains("shorts", StringComparison.Ordinal);
        var parts = new List<SceneObject>();
        foreach (var side in new[] { "Left", "Right" })
        {
            // The bones are found by literal names, side plus UpperLeg under the hips and side
            // plus LowerLeg under that, so renaming or regrouping them in the rig breaks this
            // lookup.
            var upper = hips.Find(side + "UpperLeg")!;
            var lower = upper.Find(side + "LowerLeg")!;
            parts.Add(Piece(upper, "Legs " + item.Id, PrimitiveShape.Capsule, main, new Vector3(0f, -0.21f, 0f), new Vector3(0.16f, 0.24f, 0.16f)));
            // Shorts leave the shins bare: skin over the rig's trouser legs.
            parts.Add(Piece(lower, "Legs " + item.Id, PrimitiveShape.Capsule, shorts ? accent : main, new Vector3(0f, -0.21f, 0f), new Vector3(0.13f, 0.23f, 0.13f)));
        }
        return Skin(root, item, parts.ToArray());
    }

    private static ItemSkin FeetVariant(SkaterRig rig, ItemSO item)
    {
        var (main, accent) = ColorsOf(item);
        const float ankle = SkaterRigBuilder.AnkleHeight;
        // High-tops and boots get a taller box that rises above the ankle.
        bool tall = item.Id.Contains("hightops", StringComparison.Ordinal) || item.Id.Contains("boots", StringComparison.Ordinal);
        SceneObject? root = null;
        var parts = new List<SceneObject>();
        foreach (var side in new[] { SkaterRig.LeftFoot, SkaterRig.RightFoot })
        {
            var foot = rig.Bone(side);
            // The foot bone is at ankle height, so the ground is at -ankle. A low shoe spans from
            // -ankle - 0.0025 to 0.0025; a tall one from -ankle - 0.005 to 0.045.
            var shoe = Piece(foot, "Feet " + item.Id, PrimitiveShape.Box, main, new Vector3(0f, -ankle * 0.5f + (tall ? 0.02f : 0f), 0.06f),
                new Vector3(0.12f, ankle + (tall ? 0.05f : 0.005f), 0.28f));
            // The sole is 0.005 wider and longer than the shoe, so its rim shows around the edge
            // instead of being buried in the box.
            Extra(shoe, PrimitiveShape.Box, accent, new Vector3(0f, -ankle + 0.01f, 0.06f), new Vector3(0.125f, 0.022f, 0.285f));
            // The first shoe carries the skin and the second is listed as its part, so the pair is
            // worn as one item. The loop always runs twice, so root is set by the time it is used.
            if (root == null) root = shoe;
            else parts.Add(shoe);
        }
        return Skin(root!, item, parts.ToArray());
    }

    /// <summary>
    /// Wearing no charm is itself a skin: an object without a mesh or an item, so the manager can
    /// select it like any other charm.
    /// </summary>
    private static ItemSkin EmptyCharm(SkaterRig rig)
    {
        var obj = new SceneObject(NoCharmName, rig.Bone(SkaterRig.Hips));
        return Skin(obj, null);
    }

    /// <summary>
    /// Hangs a charm from the hips. Its root has no mesh; the link, the shapes and the two marker
    /// points are all children of it, so the skin needs no extra parts.
    /// </summary>
    private static ItemSkin CharmVariant(SkaterRig rig, ItemSO item)
    {
        var (main, accent) = ColorsOf(item);
        var charm = new SceneObject("Charm " + item.Id, rig.Bone(SkaterRig.Hips));
        var connect = new SceneObject("ConnectPoint", charm.Transform);
        connect.Transform.LocalPosition = new Vector3(0f, 0.07f, 0f);
        var com = new SceneObject("COM", charm.Transform);
        // Same height as the centre of each charm's main shape, -0.02; move both together.
        com.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
        RigParts.Part(charm.Transform, PrimitiveShape.Cylinder, Color.FromHex("#C9CED6"), new Vector3(0f, 0.04f, 0f), new Vector3(0.008f, 0.03f, 0.008f));
        // The id selects the shape, as for head items. Ids without dice, crown or skull, including
        // charm_star, get the flat disc at the end.
        if (item.Id.Contains("dice", StringComparison.Ordinal))
        {
            RigParts.Part(charm.Transform, PrimitiveShape.Box, main, new Vector3(0f, -0.02f, 0f), new Vector3(0.06f, 0.06f, 0.06f));
            // The box's front face is at Z 0.03 and the dot reaches 0.0335, so it stands out from
            // the surface. The other accents are placed close to their front surface in the same
            // way.
            RigParts.Part(charm.Transform, PrimitiveShape.Sphere, accent, new Vector3(0f, -0.02f, 0.031f), new Vector3(0.015f, 0.015f, 0.005f));
        }
        else if (item.Id.Contains("crown", StringComparison.Ordinal))
        {
            RigParts.Part(charm.Transform, PrimitiveShape.Cylinder, main, new Vector3(0f, -0.02f, 0f), new Vector3(0.07f, 0.025f, 0.07f));
            RigParts.Part(charm.Transform, PrimitiveShape.Sphere, accent, new Vector3(0f, -0.02f, 0.035f), new Vector3(0.02f, 0.02f, 0.01f));
        }
        else if (item.Id.Contains("skull", StringComparison.Ordinal))
        {
            RigParts.Part(charm.Transform, PrimitiveShape.Sphere, main, new Vector3(0f, -0.02f, 0f), new Vector3(0.07f, 0.075f, 0.065f));
            RigParts.Part(charm.Transform, PrimitiveShape.Box, accent, new Vector3(0f, -0.015f, 0.032f), new Vector3(0.04f, 0.012f, 0.004f));
        }
        else
        {
            RigParts.Part(charm.Transform, PrimitiveShape.Sphere, main, new Vector3(0f, -0.02f, 0f), new Vector3(0.075f, 0.075f, 0.03f));
            RigParts.Part(charm.Transform, PrimitiveShape.Sphere, accent, new Vector3(0f, -0.02f, 0.014f), new Vector3(0.035f, 0.035f, 0.01f));
        }
        // CharmObject receives the two markers as transforms, so they must exist before this line
        // and must stay children of the charm to move with it.
        charm.AddComponent(new CharmObject { ConnectPoint = connect.Transform, COM = com.Transform });
        return Skin(charm, item);
    }
}
