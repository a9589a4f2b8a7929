namespace Zorb.Game;

/// <summary>The dressing room's working record of one slot.</summary>
public sealed class AvatarSlot
{
    /// <summary>The assets taken from the item's bundle, in bundle order.</summary>
    public List<object>? clothGo;
    /// <summary>The worn item's row; none when the slot is empty.</summary>
    public AvatarClothesMeta? clothMeta;
    /// <summary>Worn on trial without being owned.</summary>
    public bool needPurchase;

    public AvatarSlot Copy() => new() { clothGo = clothGo, clothMeta = clothMeta, needPurchase = needPurchase };

    /// <summary>Destroys the scene objects among the assets; the list itself stays.</summary>
    public void DestroyObjects()
    {
        if (clothGo is null) return;
        foreach (var o in clothGo)
            if (o is GameObject go && go) EngineObject.Destroy(go);
    }
}

/// <summary>What the avatar package received for one item: its overlay and the name hashes of its slot assets.</summary>
public sealed class ClothDate
{
    public string overlayName = "";
    public List<uint> slotHash = new();
}
