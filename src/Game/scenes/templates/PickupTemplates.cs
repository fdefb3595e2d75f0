using System.Numerics;
using FlexRun.Engine;
using static FlexRun.Game.Shapes;

namespace FlexRun.Game;

public static partial class LevelTemplates
{
    static readonly Color Leaf = new(0.2f, 0.7f, 0.2f);
    static readonly Color Stalk = new(0.55f, 0.8f, 0.35f);
    static readonly Color AppleGreen = new(0.45f, 0.85f, 0.25f);
    static readonly Color Bun = new(0.8f, 0.5f, 0.2f);
    static readonly Color Patty = new(0.35f, 0.18f, 0.08f);
    static readonly Color Cheese = new(1f, 0.75f, 0.1f);
    static readonly Color SodaRed = new(0.85f, 0.1f, 0.1f);

    /// <summary>A green broccoli floret, or an apple every other variant. Keys: variant.</summary>
    internal static SceneNode HealthyPickup(SceneNode? parent)
    {
        var root = Pickup<HealtyCollectible>("HealthyPickup", parent, GameChannels.PositiveBoosterCollected, out var model);
        ColourSafeMark.Add(model, healthy: true);
        if (P.GetInt("variant", 0, 0, 1) == 0)
        {
            Prim(model, "Stalk", Mesh.Cylinder(), Stalk, new Vector3(0, 0.2f, 0), new Vector3(0.14f, 0.2f, 0.14f));
            Prim(model, "Crown", Mesh.Sphere(), Leaf, new Vector3(0, 0.5f, 0), new Vector3(0.42f, 0.32f, 0.42f));
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.PI / 2f;
                Prim(model, "Floret" + i, Mesh.Sphere(), Leaf, new Vector3(MathF.Sin(a) * 0.17f, 0.45f, MathF.Cos(a) * 0.17f), new Vector3(0.22f));
            }
        }
        else
        {
            Prim(model, "Apple", Mesh.Sphere(), AppleGreen, new Vector3(0, 0.35f, 0), new Vector3(0.45f, 0.4f, 0.45f));
            Prim(model, "Stem", Mesh.Cylinder(), Wood, new Vector3(0, 0.6f, 0), new Vector3(0.03f, 0.07f, 0.03f));
            Prim(model, "Leaf", Mesh.Sphere(), Leaf, new Vector3(0.07f, 0.63f, 0), new Vector3(0.12f, 0.03f, 0.06f), new Vector3(0, 0, -20));
        }
        return root;
    }

    /// <summary>A red-and-brown burger, or a soda cup every other variant. Keys: variant.</summary>
    internal static SceneNode UnhealthyPickup(SceneNode? parent)
    {
        var root = Pickup<UnhealthyCollectible>("UnhealthyPickup", parent, GameChannels.NegativeBoosterCollected, out var model);
        ColourSafeMark.Add(model, healthy: false);
        root.GetComponent<UnhealthyCollectible>()!.localEvents.OnCollected.AddListener(ActionSounds.PlayUnhealthyBite);
        if (P.GetInt("variant", 0, 0, 1) == 0)
        {
            Prim(model, "BunBottom", Mesh.Cylinder(), Bun, new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.05f, 0.5f));
            Prim(model, "Patty", Mesh.Cylinder(), Patty, new Vector3(0, 0.29f, 0), new Vector3(0.54f, 0.05f, 0.54f));
            Prim(model, "Cheese", Mesh.Cube(), Cheese, new Vector3(0, 0.35f, 0), new Vector3(0.48f, 0.02f, 0.48f), new Vector3(0, 45, 0));
            Prim(model, "Ketchup", Mesh.Cylinder(), SodaRed, new Vector3(0, 0.38f, 0), new Vector3(0.5f, 0.02f, 0.5f));
            Prim(model, "BunTop", Mesh.Sphere(), Bun, new Vector3(0, 0.46f, 0), new Vector3(0.52f, 0.26f, 0.52f));
        }
        else
        {
            Prim(model, "Cup", Mesh.Cylinder(), SodaRed, new Vector3(0, 0.35f, 0), new Vector3(0.3f, 0.3f, 0.3f));
            Prim(model, "Lid", Mesh.Cylinder(), White, new Vector3(0, 0.66f, 0), new Vector3(0.32f, 0.02f, 0.32f));
            Prim(model, "Straw", Mesh.Cylinder(), White, new Vector3(0.05f, 0.8f, 0), new Vector3(0.03f, 0.16f, 0.03f), new Vector3(0, 0, -12));
        }
        return root;
    }

    /// <summary>A gold coin, or a stack of banknotes when the amount is large. Keys: amount.</summary>
    internal static SceneNode CashPickup(SceneNode? parent)
    {
        var root = Pickup<CashCollectible>("CashPickup", parent, GameChannels.CashCollected, out var model);
        var cash = root.GetComponent<CashCollectible>()!;
        cash.amount = P.GetInt("amount", 10, 0);
        // money bobs and turns to catch the light (the food stands still: dozens of tweens per level cost frame time)
        ItemMotion.Bob(model, 0.14f, 1.5f, ItemMotion.PhaseOf(root));
        ItemMotion.Sway(model, new Vector3(0, -35, 0), new Vector3(0, 35, 0), 2.2f, ItemMotion.PhaseOf(root));
        ItemMotion.StartOnFirstFrame(root);
        if (cash.amount < 50)
        {
            Prim(model, "Coin", Mesh.Cylinder(), Gold, new Vector3(0, 0.5f, 0), new Vector3(0.45f, 0.04f, 0.45f), new Vector3(90, 0, 0));
            Prim(model, "Mark", Mesh.Cube(), new Color(0.8f, 0.62f, 0.08f), new Vector3(0, 0.5f, -0.045f), new Vector3(0.08f, 0.22f, 0.01f));
        }
        else
        {
            for (int i = 0; i < 4; i++)
                Prim(model, "Note" + i, Mesh.Cube(), Banknote, new Vector3(0, 0.05f + i * 0.06f, 0), new Vector3(0.6f, 0.05f, 0.3f), new Vector3(0, i * 7f, 0));
            Prim(model, "Band", Mesh.Cube(), Gold, new Vector3(0, 0.14f, 0), new Vector3(0.1f, 0.26f, 0.32f));
        }
        return root;
    }

    /// <summary>Root with the trigger and pick-up component; taking it hides the model and disarms the trigger.</summary>
    static SceneNode Pickup<T>(string name, SceneNode? parent, GameEvent channel, out SceneNode model) where T : CollectibleBase, new()
    {
        var root = Node(name, parent);
        var trigger = Trigger(root, new Vector3(0.8f, 1.2f, 0.8f), new Vector3(0, 0.6f, 0), "Default");
        var pickup = root.AddComponent<T>();
        pickup.gloablHitEvent = channel;
        model = Node("Model", root);
        pickup.model = model;
        GroundShadows.Add(model, 0.32f, 0.35f);
        var m = model;
        pickup.localEvents.OnCollected.AddListener(() =>
        {
            m.SetActive(false);
            trigger.Enabled = false;
        });
        return root;
    }
}
