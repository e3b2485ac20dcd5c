using System.Collections.Immutable;
using System.Numerics;

namespace Alphabet.Game.Presentation;

/// <summary>Which output of a row's destroy node carries the run on.</summary>
public enum GoesOn
{
    /// <summary>Set by the destroy itself: the next relay runs in the same call.</summary>
    Out,
    /// <summary>Set by the destroy's driven call two frame steps later.</summary>
    Destroyed,
}

/// <summary>
/// One block-show step: the node numbers of its roles and its variables.
/// Template, tag, clip and the slot on the letter grid follow from the letter.
/// </summary>
public readonly record struct PresentationRow(
    char Letter, int Spawn, int Move1, int Move2, int Play, int Load,
    int Delay, int Find, int Destroy, int Gap, GoesOn GoesOn,
    int Spawned, int Tag, int Found, int Owner)
{
    public bool IsCapital => char.IsUpper(Letter);
    public char Capital => char.ToUpperInvariant(Letter);
    public bool HasGap => Gap != PresentationTable.None;

    /// <summary>"A_Block" for a capital, "As_Block" for a small letter; also the copies' tag.</summary>
    public string Template => IsCapital ? $"{Capital}_Block" : $"{Capital}s_Block";
    public string ClipVariable => IsCapital ? $"Cap_{Capital}" : $"Kid_{Capital}";
    public string ClipPath => IsCapital ? $"Audio/{Capital}" : $"Audio/{Capital}_Kid";
    /// <summary>The letter's grid slot, capitals on the left half of the screen and small letters on the right.</summary>
    public Vector3 Position => LetterGrid.Slot(Letter, IsCapital ? PresentationTable.CapitalsCentre : PresentationTable.SmallsCentre);

    /// <summary>Every node number of the row, gap delay included when it has one.</summary>
    public IEnumerable<int> Nodes()
    {
        yield return Spawn; yield return Move1; yield return Move2; yield return Play; yield return Load;
        yield return Delay; yield return Find; yield return Destroy;
        if (HasGap) yield return Gap;
    }

    /// <summary>The row's variables and its clip node's owner connection.</summary>
    public IEnumerable<int> Numbers() => [Spawned, Tag, Found, Owner];
}

/// <summary>The presentation's step table, the clip-loading chains and the nodes outside the table.</summary>
public static class PresentationTable
{
    public const int None = -1;

    /// <summary>Where the two grids are centred: the capitals' 12.5 left of the small letters'.</summary>
    public const float CapitalsCentre = -6.25f, SmallsCentre = 6.25f;

    public static readonly Vector3 Move1Target = new(0f, 0f, -12f);
    public const float Move1Time = 0.5f;
    public static readonly Vector3 Move2Target = new(0f, 0f, -11f);
    public const float Move2Time = 0.3f;
    public const float ClipWait = 1f;
    public const float GapWait = 0.5f;

    public const int PointerNode = 2, PointerOwner = 9, LifecycleNode = 11;
    public const int ClearFlag = 758, StartGate = 760, EndFlag = 761, StartFlag = 763;
    public const int FirstAdvertSpawn = 766, FirstAdvert = 767, LoadInterstitial = 768;
    public const int SecondAdvertSpawn = 770, SecondAdvert = 769, ShowRewarded = 771, LoadRewarded = 772;
    public const string AdvertTemplate = Shell.AdvertGraphs.Template;
    public static readonly Vector3 FirstAdvertPosition = Vector3.Zero;
    public static readonly Vector3 SecondAdvertPosition = Vector3.One;

    /// <summary>Run order A, a, B, b ... Z, z. Gap is None on capital rows.</summary>
    public static readonly ImmutableArray<PresentationRow> Rows =
    [
        // letter, spawn, move 1, move 2, play, load, delay, find, destroy, gap, goes on, spawned, tag, found, owner
        new('A', 14, 10, 0, 1, 705, 5, 6, 16, None, GoesOn.Out, 17, 7, 15, 8),
        new('a', 21, 23, 19, 22, 722, 20, 29, 25, 55, GoesOn.Destroyed, 28, 27, 26, 24),
        new('B', 50, 43, 45, 33, 737, 32, 38, 42, None, GoesOn.Out, 31, 36, 41, 48),
        new('b', 54, 51, 35, 47, 709, 46, 52, 37, 60, GoesOn.Out, 44, 34, 39, 40),
        new('C', 104, 89, 91, 69, 730, 68, 77, 88, None, GoesOn.Out, 61, 75, 84, 94),
        new('c', 110, 105, 74, 93, 728, 92, 106, 76, 63, GoesOn.Destroyed, 90, 72, 82, 83),
        new('D', 97, 78, 79, 100, 724, 107, 65, 62, None, GoesOn.Out, 81, 98, 70, 102),
        new('d', 101, 108, 67, 87, 744, 80, 86, 99, 66, GoesOn.Out, 85, 71, 96, 95),
        new('E', 175, 159, 169, 188, 754, 111, 187, 145, None, GoesOn.Out, 124, 120, 136, 156),
        new('e', 131, 186, 209, 157, 751, 137, 129, 210, 141, GoesOn.Destroyed, 113, 194, 161, 147),
        new('F', 201, 116, 117, 162, 708, 202, 123, 173, None, GoesOn.Out, 142, 204, 190, 189),
        new('f', 132, 118, 138, 199, 715, 181, 126, 130, 183, GoesOn.Out, 206, 150, 121, 144),
        new('G', 148, 172, 149, 192, 733, 160, 127, 195, None, GoesOn.Out, 184, 119, 193, 174),
        new('g', 128, 168, 163, 196, 726, 177, 208, 125, 146, GoesOn.Destroyed, 155, 133, 170, 143),
        new('H', 207, 178, 112, 153, 731, 158, 180, 198, None, GoesOn.Out, 151, 182, 152, 203),
        new('h', 115, 200, 165, 122, 727, 205, 135, 179, 164, GoesOn.Out, 139, 114, 176, 191),
        new('I', 350, 256, 237, 334, 752, 336, 390, 317, None, GoesOn.Out, 366, 266, 248, 360),
        new('i', 306, 305, 242, 407, 756, 229, 290, 396, 245, GoesOn.Destroyed, 354, 397, 239, 320),
        new('J', 311, 308, 227, 400, 706, 373, 321, 326, None, GoesOn.Out, 386, 393, 368, 299),
        new('j', 410, 284, 288, 312, 740, 246, 259, 408, 342, GoesOn.Out, 371, 307, 218, 346),
        new('K', 387, 389, 287, 340, 753, 314, 254, 367, None, GoesOn.Out, 225, 243, 240, 322),
        new('k', 278, 301, 255, 357, 749, 325, 241, 263, 353, GoesOn.Destroyed, 341, 262, 319, 298),
        new('L', 398, 226, 384, 296, 711, 211, 250, 313, None, GoesOn.Out, 283, 286, 261, 352),
        new('l', 406, 380, 302, 359, 743, 362, 275, 405, 349, GoesOn.Out, 402, 395, 223, 316),
        new('M', 233, 330, 228, 364, 712, 401, 264, 300, None, GoesOn.Out, 310, 279, 315, 270),
        new('m', 382, 385, 219, 374, 718, 247, 269, 339, 232, GoesOn.Destroyed, 388, 293, 216, 222),
        new('N', 257, 327, 372, 379, 12, 251, 337, 383, None, GoesOn.Out, 370, 238, 399, 391),
        new('n', 297, 252, 221, 381, 4, 323, 276, 215, 378, GoesOn.Out, 394, 260, 365, 214),
        new('O', 356, 234, 268, 291, 58, 289, 392, 333, None, GoesOn.Out, 347, 271, 267, 249),
        new('o', 285, 344, 282, 409, 59, 318, 258, 375, 304, GoesOn.Destroyed, 331, 236, 294, 351),
        new('P', 403, 363, 220, 265, 661, 358, 277, 328, None, GoesOn.Out, 343, 212, 213, 355),
        new('p', 335, 303, 309, 324, 665, 235, 230, 274, 281, GoesOn.Out, 377, 217, 348, 224),
        new('Q', 590, 468, 443, 572, 666, 575, 640, 550, None, GoesOn.Out, 609, 479, 458, 601),
        new('q', 535, 534, 449, 657, 662, 432, 513, 646, 453, GoesOn.Destroyed, 594, 647, 445, 554),
        new('R', 541, 538, 429, 650, 669, 616, 555, 561, None, GoesOn.Out, 632, 643, 611, 527),
        new('r', 660, 505, 510, 542, 674, 455, 472, 658, 581, GoesOn.Out, 614, 537, 419, 585),
        new('S', 634, 637, 509, 579, 679, 546, 465, 610, None, GoesOn.Out, 426, 450, 447, 556),
        new('s', 497, 530, 466, 598, 670, 560, 448, 476, 593, GoesOn.Destroyed, 580, 475, 553, 525),
        new('T', 648, 428, 630, 521, 678, 411, 461, 543, None, GoesOn.Out, 503, 508, 474, 592),
        new('t', 656, 625, 531, 600, 676, 604, 491, 655, 588, GoesOn.Out, 652, 645, 424, 549),
        new('U', 438, 565, 431, 606, 675, 651, 477, 529, None, GoesOn.Out, 540, 498, 547, 486),
        new('u', 628, 631, 420, 618, 683, 456, 483, 578, 435, GoesOn.Destroyed, 635, 518, 416, 423),
        new('V', 470, 562, 615, 624, 685, 462, 576, 629, None, GoesOn.Out, 613, 444, 649, 641),
        new('v', 524, 463, 422, 626, 690, 557, 495, 415, 623, GoesOn.Out, 644, 473, 607, 414),
        new('W', 597, 439, 482, 516, 696, 511, 642, 571, None, GoesOn.Out, 586, 487, 480, 459),
        new('w', 506, 583, 502, 659, 686, 552, 471, 619, 533, GoesOn.Destroyed, 567, 442, 519, 591),
        new('X', 653, 605, 421, 478, 694, 599, 496, 563, None, GoesOn.Out, 582, 412, 413, 595),
        new('x', 573, 532, 539, 558, 692, 440, 433, 490, 501, GoesOn.Out, 622, 417, 587, 425),
        new('Y', 427, 460, 492, 602, 691, 504, 446, 636, None, GoesOn.Out, 457, 617, 512, 493),
        new('y', 536, 559, 507, 596, 700, 484, 481, 523, 638, GoesOn.Destroyed, 526, 485, 452, 568),
        new('Z', 548, 499, 494, 608, 704, 589, 467, 551, None, GoesOn.Out, 627, 569, 514, 430),
        new('z', 441, 639, 620, 515, 703, 454, 469, 566, 633, GoesOn.Out, 437, 544, 436, 522),
    ];

    /// <summary>The four clip-loading chains, in the order the enabled event enters them; each link enters the next.</summary>
    public static readonly ImmutableArray<ImmutableArray<int>> ClipChains =
    [
        [12, 58, 661, 666, 669, 679, 678, 675, 685, 696, 694, 691, 704],   // N ... Z
        [4, 59, 665, 662, 674, 670, 676, 683, 690, 686, 692, 700, 703],    // n ... z
        [722, 709, 728, 744, 751, 715, 726, 727, 756, 740, 749, 743, 718], // a ... m
        [705, 737, 730, 724, 754, 708, 733, 731, 752, 706, 753, 711, 712], // A ... M
    ];

    /// <summary>Node numbers of the nodes outside the step table.</summary>
    public static readonly ImmutableArray<int> OtherNodes =
        [PointerNode, LifecycleNode, ClearFlag, StartGate, EndFlag, StartFlag,
         FirstAdvertSpawn, LoadInterstitial, SecondAdvertSpawn, ShowRewarded, LoadRewarded];
}
