/*
 * Fills eight room tables, one method per room, each passing a fixed series of rows to the
 * TableBuilder it receives. The methods keep no state, return nothing and don't call one another,
 * so what each adds is decided by its own rows and their order. Rows of one room refer to each
 * other by plain strings: a holder lists its contents in items while each content row names that
 * holder, and paired items point at each other's end anchor through end2. Nothing here checks
 * those strings, so both ends of a link must be edited together. The static usings let action and
 * tool members stand bare in the rows.
 */
using static TidyRooms.Data.ItemActionType;
using static TidyRooms.Data.ToolType;

namespace TidyRooms.Data;

public static partial class ItemsData
{
    // One line per entry, in the order set-up walks them; columns follow the record's field order and
    // an argument left out keeps the record's default.
    public static void FillRoom1(TableBuilder t)
    {
        // The two numbers after the action fill the X and Y of the scale, and the next string is a
        // semicolon-separated list of start anchors, here A1 and A3. In all eight tables a clean
        // row names a tool and no end anchor, and no other action names a tool. A new clean row
        // without one would keep ToolType.none.
        t.Add("Cobweb*1",     clean,               40, 40, "A1;A3",                                   startRot: -45,                tool: duster);
        // The number after the asterisk tells apart rows that share a base name. Full names,
        // suffix included, are unique within each room's table, so a further cobweb here needs a
        // number of its own.
        t.Add("Cobweb*2",     clean,               30, 30, "A2",                                                                    tool: duster);
        // With endRot left out, END_ROT stays at -999 and ResolvedEndRotation returns the start
        // value, so this stain resolves to -170. Start rotations are stored as int and must be
        // whole numbers, while end rotations are float.
        t.Add("Stain*1",      clean,               35, 35, "A4;A5",                                   startRot: -170,               tool: sponge);
        t.Add("Stain*2",      clean,               30, 30, "A6",                                      startRot: 28,                 tool: sponge);
        // X and Y may differ: 40 by 30 stretches the item sideways compared with a uniform scale.
        t.Add("Dirt*1",       clean,               40, 30, "A7;A9",                                                                 tool: brush);
        t.Add("Dirt*2",       clean,               40, 30, "A8",                                                                    tool: brush);
        // An end rotation of 0.01f is a real value and not the -999 marker, so ResolvedEndRotation
        // gives 0.01 whatever the start is. Here the start is the default 0, which leaves start
        // and end almost equal but not the same to an exact comparison.
        t.Add("Pillow_A",     moveAndChangeSprite, 35, 35, "A18;A34",                     end: "E2",                  endRot: 0.01f);
        t.Add("Knob_A",       moveAndChangeSprite, 35, 35, "A21;A30",                     end: "E5",                  endRot: 0.01f);
        // A changeSprite row gives an end anchor just as a move row does. Only eraseSprite, clean,
        // rotate and dispose rows go without one in these tables.
        t.Add("Blanket_A",    changeSprite,        35, 35, "A23",                         end: "E7",                  endRot: 0.01f);
        // The start is the default 0, so the end differs from it by a quarter turn in the negative
        // direction.
        t.Add("LampShade_A",  changeSprite,        35, 35, "A25",                         end: "E9",                  endRot: -90);
        // This is a holder: items names five rows found further down, and each of those names
        // "Drawer" in return. Renaming the drawer means changing all five holder arguments, and
        // renaming a content row means changing this list. The 90 given as endRot is also what
        // ResolvedEndRotation would return from startRot if it were left out.
        t.Add("Drawer",       eraseSprite,         37, 35, "A11",                                     startRot: 90,   endRot: 90,                                                          items: "Benkica;Sweater;Sock2;Sock1;Shorts");
        t.Add("Candle",       move,                35, 35, "A24",                         end: "E8",                  endRot: 0.01f);
        // The holder string has to match the drawer's name exactly, and the flag is set per
        // content row, not once on the drawer. An item added to the drawer therefore needs holder,
        // destroyWithHolder and an entry in the drawer's items list.
        t.Add("Sweater",      move,                35, 35, "A17;A32",     endScale: 0.6f, end: "E1",                                             holder: "Drawer", destroyWithHolder: true);
        t.Add("Benkica",      move,                39, 39, "A20",         endScale: 0.7f, end: "E4",                                             holder: "Drawer", destroyWithHolder: true);
        t.Add("Sock2",        move,                35, 35, "A26;A35",     endScale: 0.7f, end: "E10",                                            holder: "Drawer", destroyWithHolder: true);
        // Holds three start anchors, the longest list in these tables. The number of anchors in
        // the string is free, with semicolons between them and none at the end.
        t.Add("Sock1",        move,                45, 45, "A27;A28;A33", endScale: 0.7f, end: "E11",                                            holder: "Drawer", destroyWithHolder: true);
        t.Add("Shorts",       move,                35, 35, "A19;A31",     endScale: 0.7f, end: "E3",                                             holder: "Drawer", destroyWithHolder: true);
        // Rotate rows carry no end anchor but always state endRot. Without it ResolvedEndRotation
        // would equal the start, -25 here, and the finished picture would be as crooked as at the
        // beginning.
        t.Add("Picture1",     rotate,              45, 45, "A15",                                     startRot: -25,  endRot: 0.01f);
        t.Add("Picture2",     rotate,              45, 45, "A16",                                     startRot: 15,   endRot: 0.01f);
        t.Add("Picture3",     rotate,              45, 45, "A14",                                     startRot: -15,  endRot: 0.01f);
        // Start and end are both 90, so the rocket changes place but not angle. Both values count:
        // with startRot removed, it would start at 0 and still resolve to 90.
        t.Add("Rocket",       move,                35, 35, "A29;A36",                     end: "E12", startRot: 90,   endRot: 90);
        t.Add("PalmTree",     move,                45, 45, "A10",                         end: "E6");
        t.Add("BabyMonitor",  move,                35, 35, "A12",                         end: "E14");
        // Anchor numbers need not be continuous: this room uses A36 and E15, yet no row mentions
        // A22 or E13. Take anchors from the rows themselves and not from a count of them.
        t.Add("PictureFrame", move,                35, 35, "A13",                         end: "E15",                 endRot: 0.01f);
    }

    /// <summary>
    /// This room has two holders, Door and DoorWashingMachine_A, with five contents each. Names are
    /// scoped by room: Shorts, Sweater, Benkica, Sock1 and Sock2 also occur in the first room, with
    /// other anchors, scales and holders, so a change to one table doesn't carry over to the other.
    /// </summary>
    public static void FillRoom2(TableBuilder t)
    {
        t.Add("Cobweb*1",             clean,               35, 35, "A1;A2",                                                             tool: duster);
        t.Add("Cobweb*2",             clean,               35, 35, "A3;A4",                                                             tool: duster);
        t.Add("Stain*1",              clean,               45, 45, "A5",                                                                tool: sponge);
        t.Add("Stain*2",              clean,               45, 45, "A6;A7",                                                             tool: sponge);
        t.Add("Dirt*1",               clean,               35, 35, "A8",                                                                tool: brush);
        t.Add("Dirt*2",               clean,               35, 35, "A9",                                                                tool: brush);
        // Erased in place, so it has no end anchor and no rotation. Its five contents follow
        // directly, in an order that differs from this list, which shows that the list and the
        // rows are matched by name and not by position.
        t.Add("Door",                 eraseSprite,         36, 35, "A10",                                                                                                                                   items: "HairCurlers;HairBrushRound;HairGel;HairDryer;HairBrushFlat");
        // The end factor of 0.001 reduces the item to almost nothing: applied to a scale of 36 it
        // gives 0.036. The factor is written as tiny but not zero in each row that uses this
        // effect.
        t.Add("HairCurlers",          move,                36, 36, "A22;A36", endScale: 0.001f, end: "E12",                                          holder: "Door",                destroyWithHolder: true);
        t.Add("HairBrushRound",       move,                35, 35, "A23;A35", endScale: 0.001f, end: "E13",                                          holder: "Door",                destroyWithHolder: true);
        // Only the start rotation is given, so END_ROT remains -999 and ResolvedEndRotation
        // returns 90. The gel keeps its angle on the way to E15; adding endRot would be the way to
        // turn it.
        t.Add("HairGel",              move,                36, 36, "A25",     endScale: 0.001f, end: "E15", startRot: 90,                            holder: "Door",                destroyWithHolder: true);
        t.Add("HairDryer",            move,                30, 30, "A26;A37", endScale: 0.001f, end: "E16",                                          holder: "Door",                destroyWithHolder: true);
        t.Add("HairBrushFlat",        move,                36, 36, "A27",     endScale: 0.001f, end: "E17", startRot: 90,                            holder: "Door",                destroyWithHolder: true);
        // The second holder changes its sprite and has an end anchor of its own, unlike Door
        // above. It goes from the default start of 0 to 90.
        t.Add("DoorWashingMachine_A", changeSprite,        40, 40, "A34",                       end: "E11",               endRot: 90,                                                                       items: "Shorts;Sweater;Benkica;Sock1;Sock2");
        // These five laundry rows name a holder but leave out destroyWithHolder, so the flag keeps
        // its default of false. They are the only held items in these tables without it; copying a
        // row from the Door group would silently switch it on.
        t.Add("Shorts",               move,                36, 36, "A11",     endScale: 0.701f, end: "E1",                                           holder: "DoorWashingMachine_A");
        t.Add("Sweater",              move,                36, 36, "A12",     endScale: 0.701f, end: "E2",                                           holder: "DoorWashingMachine_A");
        // Each row applies its factor to its own scale: 40 times 0.701 is about 28.04 here,
        // against about 25.24 for the neighbours at 36. Changing the scale therefore changes the
        // end size too.
        t.Add("Benkica",              move,                40, 40, "A13",     endScale: 0.701f, end: "E3",                                           holder: "DoorWashingMachine_A");
        t.Add("Sock1",                move,                36, 36, "A14",     endScale: 0.701f, end: "E4",                                           holder: "DoorWashingMachine_A");
        t.Add("Sock2",                move,                36, 36, "A15",     endScale: 0.701f, end: "E5",                                           holder: "DoorWashingMachine_A");
        t.Add("Apple1",               move,                36, 36, "A16;A17",                   end: "E6");
        t.Add("Apple2",               move,                36, 36, "A18;A19",                   end: "E7");
        t.Add("ShampooPurple",        move,                36, 36, "A20",                       end: "E8");
        // "Sponge" is the name of an item to be moved and has no tie to the tool member sponge
        // used in the stain rows. The string and the enum member can change independently.
        t.Add("Sponge",               move,                36, 36, "A21;A24",                   end: "E9");
        t.Add("SoapBotle",            move,                36, 36, "A28",                       end: "E10");
        // In these tables each changeSprite and moveAndChangeSprite row has a name ending in _A.
        // Keep the suffix when adding one, because a held item of this kind is listed by its
        // holder under _B, as the third room shows.
        t.Add("Towel_A",              moveAndChangeSprite, 36, 36, "A29",                       end: "E14",               endRot: 0.01f);
        t.Add("HeartBottle_A",        moveAndChangeSprite, 42, 42, "A30",                       end: "E18",               endRot: 0.01f);
        t.Add("ToothBrush_A",         moveAndChangeSprite, 36, 36, "A31",                       end: "E19",               endRot: 0.01f);
        // Unlike HairGel, which also starts at 90, this row states an end rotation, so it resolves
        // to 0.01 and turns on its way to E20.
        t.Add("ToothPaste_A",         moveAndChangeSprite, 36, 36, "A32",                       end: "E20", startRot: 90, endRot: 0.01f);
    }

    /// <summary>
    /// Brings in disposal rows and the first pair that share two end places. Its two holders,
    /// Door_A and BreadBoxLid_A, stand between their contents: Cup and Bread come before them,
    /// Cup2_A and Plate_A after. Code that walks the rows in order can't count on a holder having
    /// been seen before its contents.
    /// </summary>
    public static void FillRoom3(TableBuilder t)
    {
        t.Add("Cobweb*1",        clean,               36, 36, "A1",                                                tool: duster);
        t.Add("Cobweb*2",        clean,               36, 36, "A2",                                                tool: duster);
        t.Add("Dirt*1",          clean,               36, 36, "A3",                                                tool: brush);
        t.Add("Dirt*2",          clean,               36, 36, "A4",                                                tool: brush);
        t.Add("Stain*1",         clean,               36, 36, "A5",                                                tool: sponge);
        t.Add("Stain*2",         clean,               36, 36, "A6",                                                tool: sponge);
        // Uses A32, the highest start anchor of the room, though it stands among the first rows.
        // Anchor numbers say nothing about row order.
        t.Add("Stain*3",         clean,               36, 36, "A32",                                               tool: sponge);
        // A dispose row needs only scale and start anchor. With no end anchor the field stays an
        // empty string, and both rotations stay equal through ResolvedEndRotation.
        t.Add("AppleBad*1",      dispose,             42, 42, "A7");
        t.Add("AppleBad*2",      dispose,             42, 42, "A8");
        t.Add("CrumpledPaper*1", dispose,             42, 42, "A9");
        t.Add("CrumpledPaper*2", dispose,             42, 42, "A10");
        t.Add("BrokenPlate",     dispose,             42, 42, "A11");
        t.Add("BananaBad",       dispose,             36, 36, "A12");
        // Names Door_A, whose row comes later. The link is a plain string, so this row can be
        // written before its holder exists in the table.
        t.Add("Cup",             move,                36, 36, "A13",     end: "E1",                                             holder: "Door_A",        destroyWithHolder: true);
        // Two identical items may swap places: this one ends at E2 or, through end2, at E3. The
        // partner is given in prefab2 by its base name "Cactus", without the asterisk and number.
        t.Add("Cactus*1",        move,                36, 36, "A14",     end: "E2",                                                                                                                          end2: "E3", prefab2: "Cactus");
        // Mirror image of the row above: E3 first and E2 second. If one end anchor of the pair
        // changes, both rows must change, or the two would no longer describe the same two places.
        t.Add("Cactus*2",        move,                36, 36, "A15",     end: "E3",                                                                                                                          end2: "E2", prefab2: "Cactus");
        t.Add("Vinegar",         move,                36, 36, "A16;A17", end: "E4");
        t.Add("Bread",           move,                42, 42, "A18",     end: "E5",                                             holder: "BreadBoxLid_A", destroyWithHolder: true);
        // The list mixes two spellings. Cup is a move row and appears under its own name, while
        // Cup2_A and Plate_A, which change sprite, appear as Cup2_B and Plate_B. A literal search
        // for the row names won't find them here, so check both forms when renaming.
        t.Add("Door_A",          changeSprite,        35, 35, "A19",     end: "E6",  startRot: 90,  endRot: 0.01f,                                                               items: "Cup;Cup2_B;Plate_B");
        // A list with one entry is just the name, with no semicolon. Bread, one row above the
        // door, points back to it.
        t.Add("BreadBoxLid_A",   changeSprite,        35, 35, "A20",     end: "E7",                                                                                              items: "Bread");
        // A negative end rotation is an ordinary value: only exactly -999 means "none". This cup
        // therefore goes from 90 to -1 and doesn't fall back to its start.
        t.Add("Cup2_A",          moveAndChangeSprite, 35, 35, "A21",     end: "E8",  startRot: 90,  endRot: -1,                 holder: "Door_A",        destroyWithHolder: true);
        t.Add("Plate_A",         moveAndChangeSprite, 35, 35, "A22",     end: "E9",                                             holder: "Door_A",        destroyWithHolder: true);
        t.Add("Salt_A",          moveAndChangeSprite, 35, 35, "A23",     end: "E10");
        t.Add("Heart_A",         moveAndChangeSprite, 35, 35, "A24",     end: "E11");
        t.Add("CuttingBoard_A",  moveAndChangeSprite, 35, 35, "A25",     end: "E12");
        t.Add("Fork_A",          moveAndChangeSprite, 42, 42, "A26;A27", end: "E13");
        t.Add("Spoon_A",         moveAndChangeSprite, 42, 42, "A28",     end: "E14", startRot: 25,  endRot: 0.01f);
        t.Add("Knife_A",         moveAndChangeSprite, 35, 35, "A29",     end: "E15");
        // Starts at -25 where the spoon starts at 25, and both resolve to 0.01, so they straighten
        // from opposite sides.
        t.Add("Glowe_A",         moveAndChangeSprite, 35, 35, "A30",     end: "E16", startRot: -25, endRot: 0.01f);
        t.Add("TeaTowel_A",      moveAndChangeSprite, 35, 35, "A31",     end: "E17");
    }

    /// <summary>
    /// No row here has a holder or an items list, so the rows depend on each other only through the
    /// two pairs, Cactus and CoffeeCup.
    /// </summary>
    public static void FillRoom4(TableBuilder t)
    {
        t.Add("Cobweb*1",         clean,               45, 45, "A1",                  startRot: -25,             tool: duster);
        t.Add("Cobweb*2",         clean,               38, 38, "A2",                                             tool: duster);
        t.Add("Stain*1",          clean,               45, 45, "A5",                                             tool: sponge);
        // Narrower than high, 25 by 35, whereas the dirt rows below are wider than high, 30 by 25.
        // Swapping the two numbers compiles without complaint but changes the shape.
        t.Add("Stain*2",          clean,               25, 35, "A6",                                             tool: sponge);
        t.Add("Dirt*1",           clean,               30, 25, "A3",                                             tool: brush);
        t.Add("Dirt*2",           clean,               30, 25, "A4",                                             tool: brush);
        // The end rotations in this block aren't near zero: the finished angle is 8 here and -8
        // for the next picture, both from a start of 0. Setting them to 0.01f for tidiness would
        // leave start and end practically the same, with almost nothing to turn.
        t.Add("Picture1",         rotate,              30, 32, "A7",                                 endRot: 8);
        t.Add("Picture2",         rotate,              30, 32, "A8",                                 endRot: -8);
        t.Add("Lamp1",            rotate,              36, 36, "A9",                                 endRot: -33);
        t.Add("Lamp3",            rotate,              36, 36, "A10",                                endRot: -20);
        // Goes from 5 to -2, a change of 7 that passes through zero. The finished position is
        // slightly tilted and not level.
        t.Add("Chandelier",       rotate,              36, 36, "A11",                 startRot: 5,   endRot: -2);
        // The change is the distance between the two values and not the end value alone: from -15
        // to 10 is 25.
        t.Add("Crown",            rotate,              36, 36, "A12",                 startRot: -15, endRot: 10);
        t.Add("VaseAndFlowers",   rotate,              30, 30, "A13",                                endRot: 18);
        t.Add("Blanket_A",        moveAndChangeSprite, 36, 36, "A14",     end: "E1");
        t.Add("BookBlue_A",       moveAndChangeSprite, 36, 36, "A15",     end: "E2");
        // The second anchor comes from the A36 to A40 range, as it does in the other two-anchor
        // rows of this room, and has no numeric relation to the first.
        t.Add("BookPink_A",       moveAndChangeSprite, 36, 36, "A16;A37", end: "E3");
        t.Add("Doily_A",          moveAndChangeSprite, 36, 36, "A18",     end: "E5");
        t.Add("Flowers_A",        moveAndChangeSprite, 36, 36, "A19;A39", end: "E6");
        t.Add("WheelScrew_A",     moveAndChangeSprite, 36, 36, "A20;A38", end: "E7");
        t.Add("Cushion_A",        moveAndChangeSprite, 35, 35, "A21",     end: "E8");
        // The one changeSprite row among the sprite-changing rows here. It takes A17 and E4, the
        // numbers skipped between BookPink_A and Doily_A.
        t.Add("Curtain_A",        changeSprite,        45, 45, "A17",     end: "E4");
        t.Add("Cactus*1",         move,                45, 45, "A22",     end: "E9",                                          end2: "E10", prefab2: "Cactus");
        t.Add("Cactus*2",         move,                45, 45, "A23",     end: "E10",                                         end2: "E9",  prefab2: "Cactus");
        t.Add("CandleBlue",       move,                36, 36, "A24",     end: "E11");
        t.Add("CandleWhite",      move,                36, 36, "A25",     end: "E12");
        t.Add("TeddyBear",        move,                36, 36, "A26",     end: "E13");
        // Pairing and multiple start anchors are independent: each cup has two possible starts,
        // A27 and A40 here, and two possible ends, E14 and E15. The next row has other starts but
        // the same ends in reverse.
        t.Add("CoffeeCup*1",      move,                45, 45, "A27;A40", end: "E14",                                         end2: "E15", prefab2: "CoffeeCup");
        t.Add("CoffeeCup*2",      move,                45, 45, "A28;A36", end: "E15",                                         end2: "E14", prefab2: "CoffeeCup");
        t.Add("Kitty",            move,                36, 36, "A29",     end: "E16");
        t.Add("AppleBad*1",       dispose,             45, 45, "A30");
        t.Add("AppleBad*2",       dispose,             45, 45, "A31");
        t.Add("Paper",            dispose,             36, 36, "A32");
        // Only the part after the asterisk is the row number. The base name is "CrumpledPaper1",
        // digit included, so these two rows don't share a base with the "CrumpledPaper" rows of
        // other rooms.
        t.Add("CrumpledPaper1*1", dispose,             36, 36, "A33");
        t.Add("CrumpledPaper1*2", dispose,             36, 36, "A34");
        t.Add("BananaBad",        dispose,             36, 36, "A35");
    }

    /// <summary>
    /// A room without holders, destroyWithHolder flags or paired ends, so rows can be added or
    /// removed one at a time. The start anchors run up to A48 with no row using A32.
    /// </summary>
    public static void FillRoom5(TableBuilder t)
    {
        t.Add("Cobweb*1",         clean,                35,  35, "A1",                                  startRot: 85,                tool: duster);
        t.Add("Cobweb*2",         clean,                35,  35, "A2",                                  startRot: 20,                tool: duster);
        t.Add("Cobweb*3",         clean,                35,  35, "A3;A4",                               startRot: 65,                tool: duster);
        t.Add("Stain*1",          clean,                35,  35, "A13;A14",                                                          tool: sponge);
        t.Add("Stain*2",          clean,                35,  35, "A15",                                 startRot: 32,                tool: sponge);
        t.Add("Stain*3",          clean,                30,  30, "A16;A17",                             startRot: 40,                tool: sponge);
        t.Add("Dirt*1",           clean,                30,  30, "A44;A45",                                                          tool: brush);
        t.Add("Dirt*2",           clean,                30,  30, "A46",                                                              tool: brush);
        t.Add("Dirt*3",           clean,                30,  30, "A47;A48",                                                          tool: brush);
        // End rotations can be any number: 91 here and 85 for the pencil, next to 0.01f for the
        // pen. Each is an absolute angle and not an amount to add to the start, as
        // ResolvedEndRotation returns it unchanged.
        t.Add("Scissors_A",       moveAndChangeSprite,  45,  45, "A5",                      end: "E1",                 endRot: 91);
        t.Add("Pen_A",            moveAndChangeSprite,  45,  45, "A6;A7",                   end: "E2",                 endRot: 0.01f);
        t.Add("Pencil_A",         moveAndChangeSprite,  45,  45, "A8;A9",                   end: "E3",                 endRot: 85);
        t.Add("PinkBook_A",       moveAndChangeSprite,  45,  45, "A22",                     end: "E9",  startRot: 90,  endRot: 0.01f);
        // Scale and factor work together: 55 times 0.7 gives 38.5 at the end, while BlueBook_A
        // goes from 45 to 36 with 0.8. The book also turns from -90 to 0.01.
        t.Add("GreenBook_A",      moveAndChangeSprite,  55,  55, "A39",     endScale: 0.7f, end: "E13", startRot: -90, endRot: 0.01f);
        t.Add("BlueBook_A",       moveAndChangeSprite,  45,  45, "A41",     endScale: 0.8f, end: "E14", startRot: -90, endRot: 0.01f);
        // The only factor above 1 in these tables, so this book grows when placed, from 45 to 54.
        // Code that reads the factor can't assume that items only shrink.
        t.Add("BrownBook_A",      moveAndChangeSprite,  45,  45, "A42",     endScale: 1.2f, end: "E15",                endRot: 0.01f);
        t.Add("LampSpring_A",     changeSprite,         45,  45, "A10",                     end: "E4",                 endRot: 42);
        t.Add("Vase_A",           changeSprite,         45,  45, "A12",                     end: "E6",  startRot: 90,  endRot: 0.01f);
        t.Add("Box",              move,                 45,  45, "A11",                     end: "E5");
        t.Add("Quill",            move,                 45,  45, "A18;A19",                 end: "E7");
        t.Add("PinkCandle",       move,                 45,  45, "A20;A21",                 end: "E8");
        t.Add("PalmTree",         move,                 45,  45, "A24",                     end: "E10");
        t.Add("BlueCandle",       move,                 45,  45, "A27;A28",                 end: "E11");
        t.Add("CoffeeCup",        move,                 45,  45, "A33;A34",                 end: "E12");
        t.Add("Paper",            dispose,              45,  45, "A23");
        t.Add("BrokenPlate",      dispose,              45,  45, "A29");
        t.Add("CrumpledPaper1*1", dispose,              45,  45, "A30");
        t.Add("CrumpledPaper1*2", dispose,              45,  45, "A31");
        // The only dispose row with two start anchors. The list works the same for this action as
        // for the others.
        t.Add("Apple",            dispose,              45,  45, "A35;A36");
        t.Add("Banana",           dispose,              45,  45, "A37");
        t.Add("Painting3",        rotate,               45,  45, "A25",                                                endRot: -8);
        t.Add("Painting2",        rotate,               45,  45, "A26",                                                endRot: 6);
        t.Add("Chandelier",       rotate,               45,  45, "A38",                                 startRot: 8,   endRot: -2);
        t.Add("Clock",            rotate,               53,  53, "A43",                                                endRot: -5);
        // The one eraseSprite row without an items list, which shows that erasing doesn't require
        // contents. ITEMS_LIST keeps its empty default, so code reading it must accept an empty
        // list. Its scale of 110 is also far above the rest.
        t.Add("Curtain",          eraseSprite,         110, 110, "A40");
    }

    /// <summary>
    /// Has three pairs that exchange end places and one holder with seven contents. The holder's
    /// row comes after all of its contents, the reverse of the drawer in the first room.
    /// </summary>
    public static void FillRoom6(TableBuilder t)
    {
        t.Add("Cobweb*1",        clean,               35, 35, "A1;A2",                                                               tool: duster);
        t.Add("Cobweb*2",        clean,               35, 35, "A3",                                                                  tool: duster);
        t.Add("Cobweb*3",        clean,               35, 35, "A4",                                                                  tool: duster);
        t.Add("Stain*1",         clean,               35, 35, "A5",                                                                  tool: sponge);
        t.Add("Stain*2",         clean,               35, 35, "A6;A7",                                                               tool: sponge);
        t.Add("Dirt*1",          clean,               30, 25, "A8",                                                                  tool: brush);
        t.Add("Dirt*2",          clean,               30, 25, "A9",                                                                  tool: brush);
        t.Add("Apple*1",         dispose,             42, 42, "A10");
        t.Add("Apple*2",         dispose,             42, 42, "A11");
        t.Add("Banana",          dispose,             35, 35, "A12");
        t.Add("CrumpledPaper*1", dispose,             42, 42, "A13");
        t.Add("CrumpledPaper*2", dispose,             42, 42, "A14");
        t.Add("BrokenPlate",     dispose,             35, 35, "A15");
        // Five rotate rows finish at 0.01f from starts between -20 and 70, so the end angle is the
        // same for each while the amount of turning differs.
        t.Add("Poster",          rotate,              35, 35, "A16",                                   startRot: -13, endRot: 0.01f);
        t.Add("MushrumShade",    rotate,              35, 35, "A17",                                   startRot: -20, endRot: 0.01f);
        t.Add("O",               rotate,              35, 35, "A18",                                   startRot: 70,  endRot: 0.01f);
        t.Add("Note",            rotate,              35, 35, "A19",                                   startRot: 15,  endRot: 0.01f);
        t.Add("Painting",        rotate,              35, 35, "A20",                                   startRot: 13,  endRot: 0.01f);
        // The explicit endRot matches what the default would resolve to, since the start is 90 as
        // well. If startRot is edited, endRot must be edited with it, or the teapot would begin to
        // turn.
        t.Add("TeaPot",          move,                35, 35, "A21;A22",                   end: "E1",  startRot: 90,  endRot: 90);
        t.Add("LavaLamp",        move,                30, 30, "A23",                       end: "E2");
        // In this room paired items are different prefabs, so prefab2 names the partner row in
        // full: FlowerPot1 points to FlowerPot2 and the other way round. The cactus pairs
        // elsewhere give a shared base name instead. Start and end rotations are -90 in both rows,
        // so exchanging places leaves the angle the same.
        t.Add("FlowerPot1",      move,                35, 35, "A24;A25",                   end: "E3",  startRot: -90, endRot: -90,                                                                                                                                       end2: "E4",  prefab2: "FlowerPot2");
        t.Add("FlowerPot2",      move,                35, 35, "A26;A27",                   end: "E4",  startRot: -90, endRot: -90,                                                                                                                                       end2: "E3",  prefab2: "FlowerPot1");
        // Both bricks stay at rotation 0 by default, and their ends are crossed: E5 then E6 here,
        // E6 then E5 below. The pair must keep the same two anchors in opposite order.
        t.Add("Lego1",           move,                35, 35, "A28",                       end: "E5",                                                                                                                                                                    end2: "E6",  prefab2: "Lego2");
        t.Add("Lego2",           move,                35, 35, "A29;A30",                   end: "E6",                                                                                                                                                                    end2: "E5",  prefab2: "Lego1");
        t.Add("Puppy",           move,                35, 35, "A31",                       end: "E7",  startRot: 90,  endRot: 90);
        t.Add("Kitty",           move,                35, 35, "A32",                       end: "E8");
        t.Add("TeddyBear",       move,                35, 35, "A33",                       end: "E9");
        t.Add("TeaCup1",         move,                35, 35, "A36;A37",                   end: "E11",                                                                                                                                                                   end2: "E12", prefab2: "TeaCup2");
        t.Add("TeaCup2",         move,                35, 35, "A38;A39",                   end: "E12",                                                                                                                                                                   end2: "E11", prefab2: "TeaCup1");
        // At 45 times 0.001 the final size is 0.045. The rows down to Octopuss share this factor,
        // the holder and the flag; only scale and anchors differ between them.
        t.Add("LetterBricks",    move,                45, 45, "A34;A35", endScale: 0.001f, end: "E10",                                            holder: "ToyChestLid_A", destroyWithHolder: true);
        t.Add("Ball",            move,                35, 35, "A40",     endScale: 0.001f, end: "E13",                                            holder: "ToyChestLid_A", destroyWithHolder: true);
        t.Add("RubberDucky",     move,                35, 35, "A41",     endScale: 0.001f, end: "E14",                                            holder: "ToyChestLid_A", destroyWithHolder: true);
        t.Add("Airplane",        move,                35, 35, "A42",     endScale: 0.001f, end: "E15",                                            holder: "ToyChestLid_A", destroyWithHolder: true);
        t.Add("Car",             move,                35, 35, "A43",     endScale: 0.001f, end: "E16",                                            holder: "ToyChestLid_A", destroyWithHolder: true);
        t.Add("Elephant",        move,                25, 25, "A44",     endScale: 0.001f, end: "E17",                                            holder: "ToyChestLid_A", destroyWithHolder: true);
        // The spelling "Octopuss" is used here and in the lid's items list. Correcting only one of
        // them would break the link by name.
        t.Add("Octopuss",        move,                25, 25, "A45",     endScale: 0.001f, end: "E18",                                            holder: "ToyChestLid_A", destroyWithHolder: true);
        // The seven names must each match a content row above, though the order differs:
        // LetterBricks is fourth here but first among the rows. The lid itself changes sprite and
        // has its own end anchor, E19.
        t.Add("ToyChestLid_A",   changeSprite,        35, 35, "A46",                       end: "E19",                endRot: 0.01f,                                                               items: "Ball;RubberDucky;Airplane;LetterBricks;Car;Elephant;Octopuss");
        // A plain 0 is a valid end rotation because the marker is -999, so ResolvedEndRotation
        // returns 0. With the start left at 0 the result is the same as leaving endRot out.
        t.Add("Book_A",          moveAndChangeSprite, 35, 35, "A47",                       end: "E20",                endRot: 0);
        t.Add("Book2_A",         moveAndChangeSprite, 35, 35, "A48",                       end: "E21",                endRot: 90);
    }

    /// <summary>
    /// One holder, Drawer, whose row stands near the top while its five contents close the table.
    /// Both the row and the contents are found by name, so the distance between them doesn't
    /// matter.
    /// </summary>
    public static void FillRoom7(TableBuilder t)
    {
        t.Add("Cobweb*1",        clean,               35, 35, "A1",                                                                 tool: duster);
        t.Add("Cobweb*2",        clean,               35, 35, "A2",                                    startRot: 65,                tool: duster);
        t.Add("Cobweb*3",        clean,               35, 35, "A3",                                                                 tool: duster);
        t.Add("Stain*1",         clean,               35, 35, "A4",                                                                 tool: sponge);
        t.Add("Stain*2",         clean,               35, 35, "A5",                                                                 tool: sponge);
        // A start of 148 with no endRot resolves to 148. The cleaning items keep their start angle
        // in this way, whatever it is.
        t.Add("Stain*3",         clean,               35, 35, "A6",                                    startRot: 148,               tool: sponge);
        t.Add("Dirt*1",          clean,               35, 35, "A7",                                                                 tool: brush);
        t.Add("Dirt*2",          clean,               35, 35, "A8",                                                                 tool: brush);
        t.Add("Dirt*3",          clean,               35, 35, "A9",                                                                 tool: brush);
        // Unlike the drawer of the first room it has no rotation, so both angles are 0. The list
        // happens to follow the order of the content rows, which other holders' lists don't.
        t.Add("Drawer",          eraseSprite,         35, 35, "A10",                                                                                                                       items: "Shorts;Sock1;Sock2;Sock3;Sock4");
        t.Add("Picture1",        rotate,              35, 35, "A11",                                   startRot: 15,  endRot: 0.01f);
        t.Add("Picture2",        rotate,              35, 35, "A12",                                   startRot: -10, endRot: 0.01f);
        t.Add("Picture3",        rotate,              35, 35, "A13",                                   startRot: 20,  endRot: 0.01f);
        t.Add("BrokenPlate",     dispose,             35, 35, "A14");
        t.Add("CrumpledPaper*1", dispose,             40, 40, "A15");
        t.Add("CrumpledPaper*2", dispose,             40, 40, "A16");
        t.Add("CrumpledPaper*3", dispose,             40, 40, "A17");
        t.Add("AppleBad*1",      dispose,             35, 35, "A18");
        t.Add("AppleBad*2",      dispose,             35, 35, "A19");
        t.Add("BananaBad",       dispose,             35, 35, "A20");
        // Named "Shoes1" while the others are "Shoe2" to "Shoe5". Names are literal strings, so a
        // loop that builds them from a number would miss this one.
        t.Add("Shoes1",          move,                35, 35, "A21",                       end: "E1");
        t.Add("Shoe2",           move,                35, 35, "A22;A23",                   end: "E2");
        t.Add("Shoe3",           move,                35, 35, "A24;A25",                   end: "E3");
        t.Add("Shoe4",           move,                35, 35, "A26;A27",                   end: "E4");
        t.Add("Shoe5",           move,                35, 35, "A33",                       end: "E9");
        t.Add("Stool_A",         changeSprite,        35, 35, "A28",                       end: "E5",                 endRot: -90);
        // Starts at 90 and ends at 0.01, where the stool above goes the other way, from 0 to -90.
        // Neither change depends on the anchor.
        t.Add("Vase_A",          changeSprite,        35, 35, "A29",                       end: "E6",  startRot: 90,  endRot: 0.01f);
        t.Add("Knob_A",          moveAndChangeSprite, 35, 35, "A30;A31",                   end: "E7");
        t.Add("Vest_A",          moveAndChangeSprite, 35, 35, "A32",                       end: "E8");
        // Has no holder, although its name resembles the held Sweater rows in earlier rooms. It
        // isn't in the drawer's list and should stay out of it unless holder is added too.
        t.Add("Sweater_A",       moveAndChangeSprite, 35, 35, "A34",                       end: "E10");
        t.Add("Benka_A",         moveAndChangeSprite, 35, 35, "A35",                       end: "E11");
        t.Add("Jacket_A",        moveAndChangeSprite, 35, 35, "A36",                       end: "E12");
        t.Add("Shirt_A",         moveAndChangeSprite, 35, 35, "A37",                       end: "E13",                endRot: 90);
        // The drawer contents shrink from 35 to 0.035 here, while the drawer items of the first
        // room keep 0.6 or 0.7 of their size. The factor belongs to the row and not to the kind of
        // holder.
        t.Add("Shorts",          move,                35, 35, "A38",     endScale: 0.001f, end: "E14",                                           holder: "Drawer", destroyWithHolder: true);
        t.Add("Sock1",           move,                35, 35, "A39",     endScale: 0.001f, end: "E15",                                           holder: "Drawer", destroyWithHolder: true);
        t.Add("Sock2",           move,                35, 35, "A40",     endScale: 0.001f, end: "E16",                                           holder: "Drawer", destroyWithHolder: true);
        t.Add("Sock3",           move,                35, 35, "A41",     endScale: 0.001f, end: "E17",                                           holder: "Drawer", destroyWithHolder: true);
        t.Add("Sock4",           move,                35, 35, "A42",     endScale: 0.001f, end: "E18",                                           holder: "Drawer", destroyWithHolder: true);
    }

    /// <summary>
    /// Each row names a single start anchor, so no item here has alternative starting places. Two
    /// holders, Drawer and Door_A, come first and their contents last, grouped by holder except for
    /// one loose item.
    /// </summary>
    public static void FillRoom8(TableBuilder t)
    {
        t.Add("Cobweb*1",         clean,               35, 35, "A1",                                                             tool: duster);
        t.Add("Cobweb*2",         clean,               35, 35, "A2",                                                             tool: duster);
        t.Add("Cobweb*3",         clean,               35, 35, "A3",                                                             tool: duster);
        t.Add("Stain*1",          clean,               45, 45, "A4",                                                             tool: sponge);
        t.Add("Stain*2",          clean,               45, 45, "A5",                                                             tool: sponge);
        t.Add("Stain*3",          clean,               30, 40, "A6",                                                             tool: sponge);
        t.Add("Dirt*1",           clean,               30, 25, "A7",                                                             tool: brush);
        t.Add("Dirt*2",           clean,               30, 25, "A8",                                                             tool: brush);
        t.Add("Dirt*3",           clean,               30, 25, "A9",                                                             tool: brush);
        // Three contents, found in the last three rows and in the same order as listed here.
        t.Add("Drawer",           eraseSprite,         36, 36, "A10",                                                                                                                   items: "Bracelete;Necklace;Tiara");
        // Nine contents, more than any other holder. The names run in exactly the reverse order of
        // the rows from Powder to Comb, so keep that in mind when inserting an entry on both
        // sides.
        t.Add("Door_A",           changeSprite,        34, 35, "A11",                  end: "E1",                 endRot: 0.01f,                                                        items: "Comb;Wig2;Wig1;HairStraightener;HairCurlers;HairDryer;HairBrushFlat;HairBrushRound;Powder");
        t.Add("Perfume_A",        changeSprite,        55, 55, "A12",                  end: "E2",                 endRot: 0.01f);
        // The smallest scale in these tables and not quite square, 21 by 22.
        t.Add("Poster_A",         changeSprite,        21, 22, "A13",                  end: "E3",                 endRot: 0.01f);
        // At a scale of 51 and a factor of 0.7 the book ends at 35.7. With no rotation given,
        // start and end are both 0.
        t.Add("GreenBook_A",      moveAndChangeSprite, 51, 51, "A14", endScale: 0.7f,  end: "E4");
        t.Add("PinkBook_A",       moveAndChangeSprite, 51, 51, "A15", endScale: 0.7f,  end: "E5");
        t.Add("Shoe_A",           moveAndChangeSprite, 36, 36, "A16",                  end: "E6",  startRot: -90, endRot: 0.01f);
        t.Add("Brush_A",          moveAndChangeSprite, 33, 33, "A17",                  end: "E7",                 endRot: 0.01f);
        t.Add("Flower_A",         moveAndChangeSprite, 30, 30, "A18",                  end: "E8",                 endRot: 0.01f);
        t.Add("EyeShadow_A",      moveAndChangeSprite, 30, 30, "A19",                  end: "E9",                 endRot: 0.01f);
        t.Add("Brush2_A",         moveAndChangeSprite, 33, 33, "A20",                  end: "E10",                endRot: 0.01f);
        // Turns from 5 to -2, the same angles as the chandelier in the fourth room, though at a
        // different scale.
        t.Add("Chandelier",       rotate,              40, 40, "A21",                              startRot: 5,   endRot: -2);
        t.Add("Lamp",             rotate,              30, 30, "A22",                                             endRot: 5);
        t.Add("Picture1",         rotate,              25, 25, "A23",                                             endRot: -9);
        // Moves from -18 to -3, a change of 15 that stays on the negative side and ends slightly
        // tilted.
        t.Add("Picture2",         rotate,              30, 30, "A24",                              startRot: -18, endRot: -3);
        t.Add("CandlePink",       move,                36, 36, "A25",                  end: "E11");
        t.Add("CandleWhite",      move,                36, 36, "A26",                  end: "E12");
        // Held by Door_A, which stands near the top of the table. Its end scale is 32 times 0.8,
        // or 25.6, and the factors vary between the door's contents, so none can be taken as a
        // common value.
        t.Add("Powder",           move,                32, 32, "A27", endScale: 0.8f,  end: "E13",                                            holder: "Door_A", destroyWithHolder: true);
        // Stands between two contents of Door_A but has neither holder nor factor, so it belongs
        // to no group. Being next to held rows has no effect; only the holder argument makes the
        // link.
        t.Add("Perfume2",         move,                36, 36, "A28",                  end: "E14");
        t.Add("HairBrushRound",   move,                36, 36, "A29", endScale: 0.7f,  end: "E15",                                            holder: "Door_A", destroyWithHolder: true);
        // The only content of the door with a rotation. No endRot is given, so it resolves to 90
        // and the brush arrives at E16 with the angle it started with.
        t.Add("HairBrushFlat",    move,                36, 36, "A30", endScale: 0.7f,  end: "E16", startRot: 90,                              holder: "Door_A", destroyWithHolder: true);
        t.Add("HairDryer",        move,                28, 28, "A31", endScale: 0.6f,  end: "E17",                                            holder: "Door_A", destroyWithHolder: true);
        t.Add("HairCurlers",      move,                36, 36, "A32", endScale: 0.7f,  end: "E18",                                            holder: "Door_A", destroyWithHolder: true);
        t.Add("HairStraightener", move,                30, 30, "A33", endScale: 0.7f,  end: "E19",                                            holder: "Door_A", destroyWithHolder: true);
        t.Add("Wig1",             move,                30, 30, "A34", endScale: 0.8f,  end: "E20",                                            holder: "Door_A", destroyWithHolder: true);
        t.Add("Wig2",             move,                30, 30, "A35", endScale: 0.8f,  end: "E21",                                            holder: "Door_A", destroyWithHolder: true);
        t.Add("Comb",             move,                33, 33, "A36", endScale: 0.8f,  end: "E22",                                            holder: "Door_A", destroyWithHolder: true);
        // The last three rows belong to Drawer and not to Door_A as the rows before them do. Their
        // factor of 0.45 takes 33 to 14.85, so a row moved between the groups needs its holder,
        // factor and both lists checked.
        t.Add("Bracelete",        move,                33, 33, "A37", endScale: 0.45f, end: "E23",                                            holder: "Drawer", destroyWithHolder: true);
        t.Add("Necklace",         move,                33, 33, "A38", endScale: 0.45f, end: "E24",                                            holder: "Drawer", destroyWithHolder: true);
        t.Add("Tiara",            move,                33, 33, "A39", endScale: 0.45f, end: "E25",                                            holder: "Drawer", destroyWithHolder: true);
    }
}
