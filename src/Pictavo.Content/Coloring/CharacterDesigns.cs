/*
 * Builds each character as a list of blobs, the names of its parts and, for Bluvo, the id of the
 * trousers part. A factory method first shapes the pieces that come in pairs for the character's
 * left side, at positive X, then lists each beside its CharacterDesign.Mirror copy, which gets the
 * right side's part id. The first number of a blob is its part id and equals the position of that
 * part's name in the name list, so the two must be edited together. CharacterMesh.Build rescales a
 * whole blob list, so the coordinates here only set proportions.
 */
using System.Numerics;

namespace Pictavo.Content.Coloring;

/// <summary>The three characters of the coloring book.</summary>
internal static class CharacterDesigns
{
    /// <summary>
    /// Each read builds all three designs again, so a caller that needs them more than once should
    /// keep the list.
    /// </summary>
    public static IReadOnlyList<CharacterDesign> All => [Furro(), Klank(), Bluvo()];

    /// <summary>A round furry creature with pointed ears and a tail.</summary>
    public static CharacterDesign Furro()
    {
        // The taper makes the point: the cross-section scale is 1 - 0.7 = 0.3 at the top and 1.7
        // at the bottom. The axis leans towards +X, so the ear points outwards, and Mirror flips
        // that lean for part 3.
        var ear = new Blob(2, new Vector3(0.16f, 1.12f, 0), new Vector3(0.055f, 0.11f, 0.04f)) { Taper = -0.7f, Rotation = CharacterDesign.Along(0.45f, 1) };
        var eye = CharacterDesign.Small(new Blob(4, new Vector3(0.085f, 0.96f, -0.18f), new Vector3(0.05f, 0.06f, 0.03f)));
        var arm = new Blob(7, new Vector3(0.37f, 0.52f, 0), new Vector3(0.065f, 0.065f, 0.065f)) { HalfLength = 0.1f, Rotation = CharacterDesign.Along(1, -0.5f) };
        // Half its height is 0.08 + 0.03 = 0.11, the same as the height of its centre, so the sole
        // rests on y = 0.
        var leg = new Blob(9, new Vector3(0.13f, 0.11f, 0), new Vector3(0.085f, 0.08f, 0.085f)) { HalfLength = 0.03f };
        return new CharacterDesign("Furro", "Furro the monster",
            ["body", "head", "left ear", "right ear", "left eye", "right eye", "nose", "left arm", "right arm", "left leg", "right leg", "tail"],
            [
                new Blob(0, new Vector3(0, 0.45f, 0), new Vector3(0.3f, 0.32f, 0.25f)) { Taper = -0.15f },
                new Blob(1, new Vector3(0, 0.92f, -0.02f), new Vector3(0.22f, 0.19f, 0.2f)),
                ear, CharacterDesign.Mirror(ear, 3),
                eye, CharacterDesign.Mirror(eye, 5),
                CharacterDesign.Small(new Blob(6, new Vector3(0, 0.88f, -0.21f), new Vector3(0.04f, 0.03f, 0.03f))),
                arm, CharacterDesign.Mirror(arm, 8),
                leg, CharacterDesign.Mirror(leg, 10),
                // Starts behind the body and curls up at its tip, so the page shows it growing out of the body.
                new Blob(11, new Vector3(0.36f, 0.22f, 0.16f), new Vector3(0.045f, 0.045f, 0.045f))
                    { HalfLength = 0.15f, Rotation = CharacterDesign.Along(1, 0.2f), Bend = new Vector3(-0.06f, 0, 0) },
            ]);
    }

    /// <summary>A boxy robot with an antenna.</summary>
    public static CharacterDesign Klank()
    {
        // At 45 degrees around the cross-section this exponent gives 0.707^0.3, about 0.90 of each
        // radius, where an ellipse reaches 0.71, so the corners fill out.
        const float Boxy = 0.3f;
        // Reaches z = -0.185, just past the head's front at -0.17; moved back by more than 0.015
        // it would vanish inside the head.
        var eye = CharacterDesign.Small(new Blob(4, new Vector3(0.08f, 0.9f, -0.165f), new Vector3(0.045f, 0.045f, 0.02f)));
        // The axis points up and towards the body, so the lower tip, 0.11 + 0.05 = 0.16 from the
        // centre, lands near (0.43, 0.38), inside the hand. If the arm moves, the hand has to
        // follow.
        var arm = new Blob(8, new Vector3(0.35f, 0.52f, 0), new Vector3(0.05f, 0.05f, 0.05f)) { HalfLength = 0.11f, Rotation = CharacterDesign.Along(-0.6f, 1) };
        var hand = CharacterDesign.Small(new Blob(10, new Vector3(0.44f, 0.37f, 0), new Vector3(0.065f, 0.06f, 0.06f)));
        var leg = new Blob(12, new Vector3(0.12f, 0.2f, 0), new Vector3(0.06f, 0.06f, 0.06f)) { HalfLength = 0.07f, Roundness = 0.5f };
        var foot = new Blob(14, new Vector3(0.13f, 0.045f, -0.03f), new Vector3(0.09f, 0.045f, 0.12f)) { Roundness = Boxy };
        return new CharacterDesign("Klank", "Klank the robot",
            ["body", "head", "antenna", "antenna ball", "left eye", "right eye", "mouth", "chest panel",
             "left arm", "right arm", "left hand", "right hand", "left leg", "right leg", "left foot", "right foot"],
            [
                new Blob(0, new Vector3(0, 0.5f, 0), new Vector3(0.26f, 0.22f, 0.18f)) { Roundness = Boxy },
                new Blob(1, new Vector3(0, 0.86f, 0), new Vector3(0.2f, 0.15f, 0.17f)) { Roundness = Boxy },
                CharacterDesign.Small(new Blob(2, new Vector3(0, 1.06f, 0), new Vector3(0.02f, 0.02f, 0.02f)) { HalfLength = 0.05f }),
                CharacterDesign.Small(new Blob(3, new Vector3(0, 1.15f, 0), new Vector3(0.045f, 0.045f, 0.045f))),
                eye, CharacterDesign.Mirror(eye, 5),
                CharacterDesign.Small(new Blob(6, new Vector3(0, 0.79f, -0.165f), new Vector3(0.1f, 0.025f, 0.02f)) { Roundness = Boxy }),
                CharacterDesign.Small(new Blob(7, new Vector3(0, 0.52f, -0.175f), new Vector3(0.13f, 0.09f, 0.02f)) { Roundness = Boxy }),
                arm, CharacterDesign.Mirror(arm, 9),
                hand, CharacterDesign.Mirror(hand, 11),
                leg, CharacterDesign.Mirror(leg, 13),
                foot, CharacterDesign.Mirror(foot, 15),
            ]);
    }

    /// <summary>A small fellow in trousers: hips and both legs are the one trousers part.</summary>
    public static CharacterDesign Bluvo()
    {
        var eye = CharacterDesign.Small(new Blob(2, new Vector3(0.075f, 0.94f, -0.165f), new Vector3(0.045f, 0.055f, 0.03f)));
        var arm = new Blob(5, new Vector3(0.28f, 0.56f, 0), new Vector3(0.05f, 0.05f, 0.05f)) { HalfLength = 0.09f, Rotation = CharacterDesign.Along(-1, 0.9f) };
        var hand = CharacterDesign.Small(new Blob(7, new Vector3(0.39f, 0.44f, 0), new Vector3(0.06f, 0.06f, 0.06f)));
        // Mirror is given 9 again instead of a new id, which keeps both legs in the hips' part.
        // The leg spans about y 0.05 to 0.33, so it runs into the hips, which start at 0.27, and
        // the shoe, which ends at 0.09.
        var trouserLeg = new Blob(9, new Vector3(0.1f, 0.19f, 0), new Vector3(0.075f, 0.07f, 0.075f)) { HalfLength = 0.07f, Taper = 0.1f };
        var shoe = new Blob(10, new Vector3(0.11f, 0.045f, -0.03f), new Vector3(0.085f, 0.045f, 0.115f));
        return new CharacterDesign("Bluvo", "Bluvo",
            ["head", "hair", "left eye", "right eye", "shirt", "left arm", "right arm", "left hand", "right hand",
             "trousers", "left shoe", "right shoe"],
            [
                new Blob(0, new Vector3(0, 0.9f, 0), new Vector3(0.2f, 0.2f, 0.19f)),
                CharacterDesign.Small(new Blob(1, new Vector3(0, 1.1f, 0), new Vector3(0.06f, 0.07f, 0.05f)) { Taper = -0.7f }),
                eye, CharacterDesign.Mirror(eye, 3),
                new Blob(4, new Vector3(0, 0.55f, 0), new Vector3(0.2f, 0.19f, 0.16f)) { HalfLength = 0.02f, Taper = -0.1f },
                arm, CharacterDesign.Mirror(arm, 6),
                hand, CharacterDesign.Mirror(hand, 8),
                new Blob(9, new Vector3(0, 0.36f, 0), new Vector3(0.2f, 0.09f, 0.16f)),
                trouserLeg, CharacterDesign.Mirror(trouserLeg, 9),
                shoe, CharacterDesign.Mirror(shoe, 11),
            ])
        { PantsPart = 9 };
    }
}
