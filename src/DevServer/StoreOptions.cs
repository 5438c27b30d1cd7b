namespace Lantern.DevServer;

/// <summary>The app store stand-in's catalogue and behaviour.</summary>
public sealed class StoreOptions
{
    public List<StoreProductOptions> Products { get; set; } = new()
    {
        new StoreProductOptions { Id = "lantern.gems.small", Title = "100 Gems", Price = "$0.99" },
        new StoreProductOptions { Id = "lantern.gems.large", Title = "1200 Gems", Price = "$9.99" },
        new StoreProductOptions { Id = "lantern.basket.wide", Title = "Wide basket", Price = "$1.99" },
    };

    /// <summary>Outcomes for the next purchases, before the buyer's own choice: "complete", "defer" or a failure reason.</summary>
    public List<string> Script { get; set; } = new();
}

public sealed class StoreProductOptions
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Price { get; set; } = "";
    public bool Available { get; set; } = true;
}
