using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// A catalogue of items in authored order with each item's owned and selected state, the queries the shop,
/// gallery and result screens ask, and the merge of stored states into it.
/// </summary>
public class ItemDatas<T> where T : ItemData
{
    public List<T>? list = [];
    private T? current;

    /// <summary>(current, unlocked list), raised when <see cref="Current"/> is set to another item.</summary>
    public static event Action<T, List<T>>? OnChanged;

    public static string ComingSoonName = "Coming Soon";

    public T? Current
    {
        get
        {
            if (current is not null) return current;
            T? found = null;
            if (list is not null)
                for (int i = list.Count - 1; i >= 0; i--)
                    if (list[i] is { isSelected: true, isUnlocked: true } item) { found = item; break; }
            if (found is null)
            {
                Log.Warning(typeof(T).Name + " current FirstOrDefault NULL");
                if (list is { Count: > 0 } && list[0] is { } first)
                {
                    first.isUnlocked = true;
                    first.isSelected = true;
                    found = first;
                }
            }
            else if (Log.DebugEnabled) Log.Debug(typeof(T).Name + " current LastOrDefault " + found.name);
            current = found;
            return current;
        }
        set
        {
            if (ReferenceEquals(value, current)) return;
            if (current is not null) current.isSelected = false;
            current = value;
            if (value is null) return;
            value.isSelected = true;
            OnChanged?.Invoke(value, unlockedList);
        }
    }

    private IEnumerable<T> Items => list is null ? [] : list.Where(static i => i is not null);

    public List<T> unlockedList => [.. Items.Where(static i => i.isUnlocked && i.unlockPrice >= 0)];

    /// <summary>Appends <see cref="unlockedList"/>'s items to <paramref name="into"/>, making no new list.</summary>
    public void AddUnlockedTo(List<T> into)
    {
        if (list is null) return;
        foreach (var i in list)
            if (i is not null && i.isUnlocked && i.unlockPrice >= 0) into.Add(i);
    }

    public List<T> GetNotUnlockedList(UnlockType unlockType) => [.. Items.Where(i => !i.isUnlocked && i.unlockType == unlockType)];

    public T? GetNewUnlock(UnlockType unlockType, int value) => Items.FirstOrDefault(i => Affords(i, unlockType, value));

    public List<T> GetNewUnlockList(UnlockType unlockType, int value) => [.. Items.Where(i => Affords(i, unlockType, value))];

    private static bool Affords(T i, UnlockType unlockType, int value) =>
        !i.isUnlocked && i.unlockType == unlockType && i.unlockPrice >= 0 && i.unlockPrice <= value;

    public T? GetBy(string? id) => Items.FirstOrDefault(i => i.id == id && !i.isUnlocked);

    public T? GetRandom(bool isUnlocked)
    {
        var candidates = Items.Where(i => i.isUnlocked == isUnlocked && !i.isSelected && i.unlockPrice >= 0).ToList();
        return candidates.Count < 2 ? null : candidates[Random.Shared.Next(candidates.Count)];
    }

    public List<ItemSave> itemSaveList =>
    [
        .. Items.Where(static i => i.isUnlocked || i.unlockPay > 0).Select(static i => new ItemSave
        {
            id = i.id, isUnlocked = i.isUnlocked, isSelected = i.isSelected, count = i.count, unlockPay = i.unlockPay,
        }),
    ];

    private readonly Stack<ItemSave> spareSaves = new();

    /// <summary>
    /// Room in <paramref name="into"/> and a spare record for every item not yet in it, so that a save after more
    /// items are owned makes nothing new.
    /// </summary>
    public void ReserveSaves(List<ItemSave>? into)
    {
        var total = list?.Count ?? 0;
        if (into is not null && into.Capacity < total) into.Capacity = total;
        for (int have = (into?.Count ?? 0) + spareSaves.Count; have < total; have++) spareSaves.Push(new ItemSave());
    }

    /// <summary>
    /// <see cref="itemSaveList"/> written over <paramref name="into"/>, whose records are reused (and made as a
    /// fresh one would be), so that saving again and again makes no new ones.
    /// </summary>
    public List<ItemSave> FillItemSaves(List<ItemSave>? into)
    {
        into ??= [];
        var n = 0;
        if (list is not null)
            foreach (var i in list)
            {
                if (i is null || !(i.isUnlocked || i.unlockPay > 0)) continue;
                var s = n < into.Count ? into[n] : null;
                if (s is null || s.GetType() != typeof(ItemSave))
                {
                    s = spareSaves.Count > 0 ? spareSaves.Pop() : new ItemSave();
                    if (n < into.Count) into[n] = s;
                    else into.Add(s);
                }
                s.name = null;
                s.id = i.id;
                s.isUnlocked = i.isUnlocked;
                s.isSelected = i.isSelected;
                s.count = i.count;
                s.unlockPay = i.unlockPay;
                n++;
            }
        if (into.Count > n) into.RemoveRange(n, into.Count - n);
        return into;
    }

    /// <summary>Adds stored states: counters are taken, owned and selected marks are only ever set.</summary>
    public void ConvertToData(List<ItemSave>? saves)
    {
        if (saves is null || list is null) return;
        foreach (var s in saves)
        {
            if (s is null) continue;
            // Saved copies carry no name, so an absent id or name never matches (it would pick the first unnamed item).
            var item = Items.FirstOrDefault(i => (!string.IsNullOrEmpty(s.id) && i.id == s.id) || (!string.IsNullOrEmpty(s.name) && i.name == s.name));
            if (item is null) continue;
            item.count = s.count;
            item.unlockPay = s.unlockPay;
            if (s.isUnlocked) item.isUnlocked = true;
            if (s.isSelected) item.isSelected = true;
        }
    }

    public virtual void ResetData(int unlockFromIndex)
    {
        if (list is not null)
            for (int i = 0; i < list.Count; i++)
            {
                var item = list[i];
                if (item is null) continue;
                item.isUnlocked = i <= unlockFromIndex;
                item.isSelected = false;
                item.isSuggestion = false;
                item.unlockPay = 0;
            }
        current = null;
    }

    /// <summary>Drops the cached current item so the next read looks again (after a merge).</summary>
    public void RefreshCurrent() => current = null;

    // ---- authoring ----

    public void UpdateIdByName()
    {
        foreach (var i in Items)
            if (i.unlockPrice >= 0 && i.name is not null) i.id = i.name.Replace(" ", "_").ToLowerInvariant();
    }

    public void UpdateIndex()
    {
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) if (list[i] is { } item) item.index = i;
    }

    public void ReRderByIndex()
    {
        if (list is null) return;
        list = [.. list.OrderBy(static i => i?.index ?? int.MaxValue)];
    }
}
