using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.MonoGame.Tests;

public class DrawOrderTests
{
    [Fact]
    public void Items_with_equal_keys_keep_the_order_they_were_added_in()
    {
        // A label's shadow is added before the label with the same key; it must stay underneath.
        var list = new DrawList();
        var rng = new Random(3);
        for (int frame = 0; frame < 3; frame++) // the list is reused from frame to frame
        {
            list.Clear();
            for (int i = 0; i < 700; i++)
            {
                ref var item = ref list.Add();
                item.Key = rng.Next(0, 5);
                item.Min = new System.Numerics.Vector2(i, 0); // the insertion index
            }
            list.Sort();
            var items = list.Items;
            for (int i = 1; i < items.Length; i++)
            {
                Assert.True(items[i - 1].Key <= items[i].Key);
                if (items[i - 1].Key == items[i].Key) Assert.True(items[i - 1].Min.X < items[i].Min.X, $"equal keys swapped at {i}");
            }
            Assert.Equal(700, items.Length);
        }
    }
}
