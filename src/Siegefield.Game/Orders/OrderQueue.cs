namespace Siegefield.Game.Orders;

/// <summary>
/// The orders of one frame, in the order they were given: made room for once and reused frame
/// after frame, so steady play adds none to the garbage. Whoever records, sends or checks a
/// battle's orders reads them here until the frame ends.
/// </summary>
public sealed class OrderQueue
{
    private Order[] items;
    private long frame = -1;

    public OrderQueue(int room = 64) => items = new Order[room];

    public int Count { get; private set; }

    public Order this[int index] => index < Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public ReadOnlySpan<Order> Orders => items.AsSpan(0, Count);

    /// <summary>Adds an order given in <paramref name="frameCount"/>; the first of a new frame clears the last frame's.</summary>
    public void Add(in Order order, long frameCount)
    {
        if (frameCount != frame)
        {
            Count = 0;
            frame = frameCount;
        }
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[Count++] = order;
    }

    /// <summary>The orders given in <paramref name="frameCount"/> (none once a later frame has begun).</summary>
    public ReadOnlySpan<Order> Of(long frameCount) => frameCount == frame ? Orders : default;
}
