namespace Pomvale.Data;

public class SkinDatas : ItemDatas<SkinData>
{
    /// <summary>Authoring: every fruit template takes the id of its skin.</summary>
    public void UpdateIdtoGameId()
    {
        if (list is null) return;
        foreach (var s in list)
            if (s?.fruitScript is { } fruit) fruit.id = s.id;
    }
}
