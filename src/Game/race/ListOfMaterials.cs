using Vaultline.Engine.Rendering;

namespace Vaultline.Game.Race;

/// <summary>A renderer's material array, kept while its object is see-through.</summary>
public sealed class ListOfMaterials
{
    public Material[] mats;

    public ListOfMaterials(Material[] mats) => this.mats = mats;

    public ListOfMaterials(int lenghtTransparent, Material m)
    {
        mats = new Material[lenghtTransparent];
        Array.Fill(mats, m);
    }

    public Material[] GetMats() => mats;
}
