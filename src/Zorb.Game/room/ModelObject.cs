namespace Zorb.Game;

/// <summary>The pick target on a model placed in the room: which slot it stands in and which furniture it is.</summary>
public sealed class ModelObject : MonoBehaviour
{
    public int slot;
    public int id;

    public void Init(int slot, int id, bool isCollection)
    {
        var row = isCollection ? FurnitureCareerMeta.Get(id) : FurnitureMeta.Get(id);
        if (row != null)
        {
            if (GetComponent<MeshFilter>()?.sharedMesh != null)
            {
                if (GetComponent<MeshCollider>() == null) gameObject.AddComponent<MeshCollider>();
            }
            else
            {
                // A model without a mesh of its own is picked by a box of its catalogue size standing on its origin.
                var s = row.FurnitureSize;
                var box = GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
                box.size = s;
                box.center = new Vector3(0, s.Y / 2f, 0);
            }
        }
        this.slot = slot;
        this.id = id;
    }
}
