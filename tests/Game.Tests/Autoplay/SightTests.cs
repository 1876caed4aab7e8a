using Headcount.Autoplay;

namespace Headcount.Game.Tests.Autoplay;

public class SightTests
{
    private sealed class Key
    {
        public readonly int Id;
        public Key(int id) { Id = id; }
    }

    /// <summary>
    /// Looks over a changing set of things: some go, new ones come at the end or in between, now and then the whole
    /// order turns over. What a look recalls must be what was made of that very thing, and each thing made anew is one
    /// the last look did not hold in a place it could be recalled from.
    /// </summary>
    [Fact]
    public void Recalls_only_what_was_made_of_the_same_thing()
    {
        var rnd = new Random(11);
        var sight = new Sight<Key, int>();
        var things = Enumerable.Range(0, 20).Select(i => new Key(i)).ToList();
        int next = things.Count, recalled = 0, seen = 0;
        for (int look = 0; look < 2000; look++)
        {
            switch (rnd.Next(6))
            {
                case 0: if (things.Count > 0) things.RemoveAt(rnd.Next(things.Count)); break;
                case 1: things.Add(new Key(next++)); break;
                case 2: things.Insert(rnd.Next(things.Count + 1), new Key(next++)); break;
                case 3: things.Reverse(); break;
                case 4: if (things.Count > 3) { things.RemoveRange(rnd.Next(things.Count - 3), 3); things.Add(new Key(next++)); } break;
                case 5: if (rnd.Next(50) == 0) { sight.Forget(); things = things.Take(rnd.Next(things.Count + 1)).ToList(); } break;
            }
            sight.Begin(things.Count);
            for (int i = 0; i < things.Count; i++)
            {
                if (sight.Recall(things[i], out int made))
                {
                    Assert.Equal(things[i].Id, made);
                    recalled++;
                }
                sight.Keep(i, things[i], things[i].Id);
                seen++;
            }
        }
        // the usual look, with a thing or two gone since the last, recalls nearly everything
        Assert.True(recalled > seen / 2, $"recalled {recalled} of {seen}");
    }

    [Fact]
    public void Recalls_nothing_once_it_forgot()
    {
        var sight = new Sight<Key, int>();
        var things = new[] { new Key(1), new Key(2) };
        sight.Begin(2);
        sight.Keep(0, things[0], 1);
        sight.Keep(1, things[1], 2);
        sight.Forget();
        sight.Begin(2);
        Assert.False(sight.Recall(things[0], out _));
        Assert.False(sight.Recall(things[1], out _));
    }
}
