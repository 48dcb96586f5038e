/*
 * Draws 2,000 identifiers and checks their length, alphabet, uniqueness and how evenly the
 * characters are spread.
 */
using Marbleway.Game.workshop;

namespace Marbleway.Game.Tests.workshop;

public class IdGeneratorTests
{
    [Fact]
    public void An_identifier_is_twenty_characters_of_the_alphabet_and_every_character_is_drawn()
    {
        Assert.Equal(62, IdGenerator.Alphabet.Distinct().Count());
        var counts = new Dictionary<char, int>();
        var ids = new HashSet<string>();
        for (var i = 0; i < 2000; i++)
        {
            var id = IdGenerator.GenerateID();
            Assert.Equal(20, id.Length);
            // Add returns false for a value already in the set, so a single repeat fails the test.
            Assert.True(ids.Add(id));
            foreach (var ch in id)
            {
                Assert.Contains(ch, IdGenerator.Alphabet);
                counts[ch] = counts.GetValueOrDefault(ch) + 1;
            }
        }
        // 40,000 draws: about 645 of each; a fair draw stays far inside these bounds.
        Assert.Equal(62, counts.Count);
        // The standard deviation is about 25, which puts both bounds more than seven deviations
        // from the mean.
        Assert.All(counts.Values, n => Assert.InRange(n, 450, 850));
    }
}
