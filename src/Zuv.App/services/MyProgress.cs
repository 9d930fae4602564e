namespace App.Main;

/// <summary>Progress items of parallel downloads and their mean.</summary>
public class MyProgress
{
    public bool enable;

    public List<Item> items { get; } = new();

    public Item NewItem()
    {
        var item = new Item();
        items.Add(item);
        return item;
    }

    /// <summary>The mean of the items' values; 0 while there are none.</summary>
    public float Current
    {
        get
        {
            if (items.Count == 0) return 0f;
            float sum = 0f;
            foreach (var item in items) sum += item.value;
            return sum / items.Count;
        }
    }

    public class Item
    {
        public float value;
    }
}
