/*
 * Holds the fixed opponent names and fills the name, mode title and avatar lists of a GameManager.
 * The names and titles are replaced on each call, while the avatars are added only to an empty
 * list.
 */
using System.Globalization;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Scene;

// Scene data of the screens: opponent names, mode titles and the avatar list.
public sealed partial class GameSceneBuilder
{
    private static readonly string[] BoysNames =
    {
        "Milo", "Theo", "Arjun", "Kenji", "Mateo", "Oskar", "Finn", "Leo", "Ravi", "Tomás",
        "Elias", "Noah", "Kofi", "Hugo", "Jonas", "Ezra", "Niko", "Sami", "Felix", "Omar",
        "Dario", "Liam", "Yusuf", "Pablo", "Anton", "Jasper", "Kai", "Luca", "Emil", "Benny",
        "Rafael", "Tariq", "Ivan", "Bruno", "Caleb", "Diego", "Søren", "Marco", "Otto", "Rohan",
        "Sven", "Tobias", "Victor", "Wesley", "Zane", "Hiro", "Malik", "Nils", "Oliver", "Quentin",
    };

    private static readonly string[] GirlsNames =
    {
        "Mia", "Zoë", "Aisha", "Hana", "Lena", "Sofia", "Inès", "Priya", "Maya", "Elif",
        "Nora", "Yuki", "Chloe", "Amara", "Freya", "Lucia", "Isla", "Mei", "Ava", "Leila",
        "Clara", "Ruby", "Nadia", "Emma", "Ida", "Jade", "Kira", "Lina", "Olga", "Paula",
        "Rosa", "Sara", "Tara", "Uma", "Vera", "Willa", "Yara", "Zara", "Alba", "Bea",
        "Cora", "Dina", "Eva", "Fatima", "Greta", "Hazel", "Iris", "Juno", "Keiko", "Marisol",
    };

    private void FillSceneLists(GameManager gm)
    {
        // Copied into new lists, so a change to this manager's names leaves the static arrays,
        // which later scenes read too, as they were.
        gm.opponentBoysName = new List<string>(BoysNames);
        gm.opponentGirlsName = new List<string>(GirlsNames);
        // The order is normal, quick, rescue, crazy, and an index into this list depends on it.
        gm.ModeNameSprites = new List<Sprite>
        {
            Sprite("mode_normal", 720f, 170f),
            Sprite("mode_quick", 720f, 170f),
            Sprite("mode_rescue", 720f, 170f),
            Sprite("mode_crazy", 720f, 170f),
        };

        // Avatars 0 to 8 are boys, 9 to 14 girls; the sides may have listed them already.
        if (gm.opponentSprites.Count == 0)
        {
            // Gives avatar0 to avatar14. Without the check above, a list that was already filled
            // would grow to 30 and hold each picture twice.
            for (int i = 0; i < 15; i++)
            {
                gm.opponentSprites.Add(Sprite("avatar" + i.ToString(CultureInfo.InvariantCulture), 256f, 256f));
            }
        }
    }
}
