/*
 * Moves characters one frame at a time, with y growing downwards. For the player, update checks
 * exits and the walk target, runs the handler that statusMe selects, then applies injury,
 * knock-away and fast moves; other characters follow queued move points instead. The handlers
 * share cp1, cp2 and cp3 as scratch values whose meaning depends on the state: animation and
 * steering counters, or the target of the death flight. cyStartFall is set when a fall begins and
 * keeps the fall from landing on ground above that height. The player's position goes to the
 * server through charMove, often only once it has moved far enough from cxSend and cySend.
 */
namespace Sen.Client;

/// <summary>The character's state machine: standing, running, jumping, flying, falling, and the remote move points.</summary>
public partial class Char
{
    /// <summary>The exit the player stood in at the last exit test.</summary>
    public Waypoint? waypointIn;
    /// <summary>A walk target set by a tap, a label or a pick-up, and the command run on arrival.</summary>
    public int walkX = -1, walkY = -1;
    /// <summary>
    /// Runs once, on arrival. A new walkTo replaces it without running it.
    /// </summary>
    public Action? walkDone;
    /// <summary>Frames the character has been still (flight bob, remote idle).</summary>
    public int countStill;
    /// <summary>Held direction keys of the player this frame (set by the game screen).</summary>
    public bool holdLeft, holdRight;
    public bool isJump;

    /// <summary>
    /// Tests the single pixel under the middle of the feet, so a character whose centre has passed
    /// a ledge has no ground even if its side still overlaps it.
    /// </summary>
    private static bool ground(int x, int y) => TileMap.tileTypeAt(x, y, TileMap.T_TOP);

    private static int tile => TileMap.size;

    /// <summary>One frame of the character (the player, a pet, another player or an NPC).</summary>
    public virtual void update()
    {
        if (isMe())
        {
            // When this requests a map change it returns early, but the state handler below still
            // runs in that frame.
            updateMeChecks();
            updateState();
            updateAfterState();
            searchFocus();
        }
        else
        {
            updateRemote();
            updateAfterState();
        }
        updateCombat();
        updateAfterImages();
    }

    // =====================================================================================
    // the player
    // =====================================================================================

    private void updateMeChecks()
    {
        // The width test protects the clamp, which throws when its lower bound exceeds its upper
        // one, as it would on a map narrower than 20 pixels.
        if (TileMap.pxw > 20) cx = Math.Clamp(cx, 10, TileMap.pxw - 10);
        if (!ischangingMap && statusMe != A_DEADFLY && statusMe != A_DEAD && isInWaypoint())
        {
            MapLoader.requestChangeMap(waypointIn);
            return;
        }
        // Adds both axis distances: 50 across and 20 up make 70 and are sent. A player lower than
        // the last sent height is not reported here; landing does that.
        if (statusMe != A_FALL && Math.Abs(cx - cxSend) + Math.Abs(cy - cySend) > 69 && cy <= cySend) Service.gI().charMove();
        if (walkX >= 0) followWalkTarget();
    }

    /// <summary>Walks the player to a point; <paramref name="done"/> runs on arrival.</summary>
    public void walkTo(int x, int y, Action? done = null)
    {
        walkX = x;
        walkY = y;
        walkDone = done;
    }

    /// <summary>
    /// Steers by setting speed and state only, which the state handler then carries out in the same
    /// frame. During a jump or fall it just waits, and the walk goes on after the landing or once
    /// the player flies.
    /// </summary>
    private void followWalkTarget()
    {
        int dx = walkX - cx, dy = walkY - cy;
        if (Math.Abs(dx) <= 16 && Math.Abs(dy) <= 16)
        {
            cx = walkX;
            cy = walkY;
            walkX = walkY = -1;
            cvx = cvy = 0;
            // A target a few pixels into the ground (an NPC's feet) puts the player on the ground's edge.
            if (ground(cx, cy))
            {
                cy = TileMap.tileYofPixel(cy);
                statusMe = A_STAND;
            }
            else
            {
                statusMe = A_FALL;
                cyStartFall = cy;
            }
            // The callback is taken out and cleared before it runs, so that it may itself call
            // walkTo without its new command being wiped. The position is sent first, so whatever
            // the callback requests follows the arrival.
            var done = walkDone;
            walkDone = null;
            Service.gI().charMove();
            done?.Invoke();
            return;
        }
        int d = dx == 0 ? cdir : Math.Sign(dx);
        cdir = d;
        bool wall = d > 0 ? TileMap.tileTypeAt(cx + chw, cy - chh, TileMap.T_LEFT) : TileMap.tileTypeAt(cx - chw - 1, cy - chh, TileMap.T_RIGHT);
        if (statusMe is A_STAND or A_RUN && dy >= 16 && Math.Abs(dx) < 16)
        {
            // The target lies below: drop through the platform under the feet.
            statusMe = A_FALL;
            // One pixel below the feet makes updateFall refuse the platform being left. From cy
            // 240 the start is 241, so ground at 240 is rejected and a platform at 264 accepted.
            cyStartFall = cy + 1;
            cvx = cvy = 0;
            return;
        }
        if (statusMe is A_STAND or A_RUN)
        {
            // A target 10 or more pixels higher, or a wall ahead, cannot be reached by running, so
            // the player takes off.
            if (dy <= -10 || wall)
            {
                statusMe = A_FLY;
                cvy = -5;
                cyStartFall = cy;
            }
            else
            {
                statusMe = A_RUN;
            }
            // The last step is cut to the distance left, so the player does not swing back and
            // forth across the target column: 3 pixels away at speed 5 moves 3.
            cvx = Math.Abs(dx) < cspeed ? dx : d * cspeed;
        }
        else if (statusMe == A_FLY)
        {
            cvx = Math.Abs(dx) < cspeed ? dx : d * cspeed;
            cvy = Math.Clamp(dy, -5, 5);
        }
    }

    /// <summary>A jump from the ground, straight up (vx 0) or towards a held direction (±4).</summary>
    public void setCharJump(int vx)
    {
        // Reports the take-off point while the player is still on the ground.
        if (cx != cxSend || cy != cySend) Service.gI().charMove();
        // updateJump moves first and then takes one off the speed, so a free jump rises 10 + 9 +
        // ... + 1 = 55 pixels in ten frames.
        cvy = -10;
        cvx = vx;
        if (vx != 0) cdir = Math.Sign(vx);
        statusMe = A_JUMP;
        cp1 = 0;
        if (isMe()) Sound.play(SoundIds.Jump);
    }

    /// <summary>The keys of the player in the air: up flaps (while it can fly and has KI), left and right steer.</summary>
    public void updateAirKeys(bool upHeld, bool upPressed, bool left, bool right)
    {
        holdLeft = left;
        holdRight = right;
        if (isLockMove || statusMe is A_DEAD or A_DEADFLY or A_RESETPOINT) return;
        // The speed test spaces the flaps: after one sets -7, four frames of updateJump bring it
        // to -3, and only then can the next one start. Clearing delayFall ends a hover at once.
        if ((upHeld || upPressed) && canFly && cMP > 0 && statusMe is A_FLY or A_FALL or A_JUMP && cvy > -4)
        {
            statusMe = A_JUMP;
            cvy = -7;
            cp1++;
            delayFall = 0;
        }
        if (left || right)
        {
            // Left wins when both keys are held.
            int d = left ? -1 : 1;
            cdir = d;
            if (statusMe is A_FALL or A_FLY or A_JUMP) cvx = d * cspeed;
            // cp2 counts frames of steering while falling. From the seventh on, and only once the
            // fall is faster than 6, the character catches itself and flies.
            if (statusMe == A_FALL && ++cp2 > 6 && cvy > 6 && canFly && cMP > 0)
            {
                statusMe = A_FLY;
                cvy = 0;
                cp2 = 0;
            }
        }
    }

    private void updateState()
    {
        switch (statusMe)
        {
            case A_STAND: updateStand(); break;
            case A_RUN: updateRun(); break;
            case A_JUMP: updateJump(); break;
            case A_FALL: updateFall(); break;
            case A_FLY: updateFly(); break;
            case A_DEADFLY or A_RESETPOINT: updateDeadFly(); break;
            case A_NOTHING: updateNothing(); break;
            case A_DEAD:
                cp1 = (cp1 + 1) % 31;
                // Over the 31 steps frame 0 shows for 0 to 4, 15 to 19 and 30, and frame 1 for the
                // rest. updateStand and updateRemote use the same rhythm.
                cf = cp1 % 15 > 4 ? 1 : 0;
                break;
        }
    }

    private void updateStand()
    {
        cp1 = (cp1 + 1) % 31;
        cf = cp1 % 15 > 4 ? 1 : 0;
        cvx = cvy = 0;
        cp2 = 0;
        updateCharInBridge();
        // The second test matters at the lower map edge: updateFall lands a character at pxh - 4,
        // where cy + 4 equals pxh, so it stays standing instead of falling again each frame.
        if (!ground(cx, cy) && cy + 4 < TileMap.pxh) startFall();
    }

    /// <summary>
    /// Leaves cvx alone, so a character that runs off a ledge keeps drifting forward. The hover
    /// check comes last because it probes from the current position.
    /// </summary>
    private void startFall()
    {
        statusMe = A_FALL;
        cf = 7;
        cyStartFall = cy;
        cvy = 0;
        checkDelayFallIfTooHigh();
    }

    /// <summary>Walls: moving right into <see cref="TileMap.T_LEFT"/> or left into <see cref="TileMap.T_RIGHT"/> at height y; true when blocked.</summary>
    private bool blockWalls(int y, int tolerance)
    {
        // Tolerance 0 pulls the character back to the wall's edge from any depth. Otherwise it is
        // pulled back only from a shallow overlap: with 12 and an edge at 240, a side at 250 is
        // moved back 10 pixels, while one at 255 stays, though true is still returned.
        if (cvx > 0 && TileMap.tileTypeAt(cx + chw, y, TileMap.T_LEFT))
        {
            int edge = TileMap.tileXofPixel(cx + chw);
            if (tolerance == 0 || cx + chw - edge <= tolerance) cx = edge - chw;
            return true;
        }
        if (cvx < 0 && TileMap.tileTypeAt(cx - chw - 1, y, TileMap.T_RIGHT))
        {
            int edge = TileMap.tileXofPixel(cx - chw - 1) + tile;
            if (tolerance == 0 || edge - (cx - chw) <= tolerance) cx = edge + chw;
            return true;
        }
        return false;
    }

    private void updateRun()
    {
        isCharge = false;
        if (++cp1 > 9)
        {
            cp1 = 0;
            cBonusSpeed = 0;
        }
        cf = cp1 / 2 + 2;
        // Only the key for the direction faced counts as held; the opposite key does not drive the
        // run.
        bool held = cdir > 0 ? holdRight : holdLeft;
        if (held && !isLockMove) cvx = cdir * cspeed;
        // Flowing water halves the step but not cvx, so full speed is back on leaving it. Integer
        // division turns a speed of 1 into no movement.
        int step = TileMap.tileTypeAt(cx, cy - 1, TileMap.T_WATERFLOW) ? cvx / 2 : cvx;
        cx += step;
        // Against a wall the player stays flush; it keeps running in place while the key is held.
        if (blockWalls(cy - chh, 0) && !isMe()) statusMe = A_NOTHING;
        // Without the key the speed drops by one a frame after the move, so from 5 the player
        // slides 5 + 4 + 3 + 2 + 1 = 15 pixels on dry ground before standing.
        if (!held && cvx != 0) cvx -= Math.Sign(cvx);
        if (!ground(cx, cy) && cy + 4 < TileMap.pxh)
        {
            // Sent before the fall begins, so the server learns the ledge from which the player
            // dropped.
            Service.gI().charMove();
            cf = 7;
            cvx = 3 * cdir;
            startFall();
            return;
        }
        if (cvx == 0)
        {
            if (cx != cxSend) Service.gI().charMove();
            statusMe = A_STAND;
        }
    }

    private void updateJump()
    {
        cf = 7;
        cx += cvx;
        cy += cvy;
        if (cvy < 0) cvy++;
        if (cy < 0)
        {
            cy = 0;
            cvy = 0;
        }
        blockWalls(cy - 1, 12);
        // The head has met the map's top or the underside of a tile. The feet then snap to a cell
        // boundary, for example from cy 250 to 264 with 24-pixel cells, and the fall starts with a
        // small downward speed.
        if (cy <= 0 || TileMap.tileTypeAt(cx, cy - ch + 24, TileMap.T_BOTTOM))
        {
            statusMe = A_FALL;
            cvy = 1;
            cyStartFall = cy;
            if (cy > 0) cy = TileMap.tileYofPixel(cy + 25);
            GameCanvas.clearKeyHold();
            return;
        }
        if (cvy >= 0) setCharFallFromJump();
    }

    /// <summary>The top of a jump: the character flies on, a little forward.</summary>
    public void setCharFallFromJump()
    {
        statusMe = A_FLY;
        cvy = 0;
        cyStartFall = cy;
        // The forward speed also keeps updateFly from seeing a character at rest and dropping it
        // at once, which it does when both speeds are zero and there is no walk target.
        cvx = 4 * cdir;
        // Places the feet 12 pixels below the top of their cell, so a jump ending at 185 flies on
        // from 180.
        cy = TileMap.tileYofPixel(cy) + 12;
        countStill = 0;
        if (Math.Abs(cx - cxSend) >= 97 || Math.Abs(cy - cySend) >= 25) Service.gI().charMove();
    }

    /// <summary>No ground within six cells below: the character hovers 40 frames before dropping.</summary>
    public void checkDelayFallIfTooHigh()
    {
        for (int y = cy; y <= cy + 144; y += tile)
        {
            // Close to the map's bottom there is no hover, even without ground.
            if (y >= TileMap.pxh - tile) return;
            if (ground(cx, y)) return;
        }
        delayFall = 40;
    }

    private void land(int y)
    {
        // a real drop thuds; stepping off a ledge of a few pixels does not
        if (isMe() && cvy >= 6) Sound.play(SoundIds.Fall);
        cy = y;
        // The speed is cleared only after the sound test above, which reads it to tell a real drop
        // from a small step.
        cvx = cvy = 0;
        cp1 = cp2 = cp3 = 0;
        delayFall = 0;
        statusMe = A_STAND;
        if (isMe() && (cx != cxSend || cy != cySend)) Service.gI().charMove();
    }

    private void updateFall()
    {
        if (holder) return;
        cf = cvy < -4 ? 7 : 12;
        if (cy + 4 >= TileMap.pxh)
        {
            land(Math.Max(0, TileMap.pxh - 4));
            return;
        }
        // Catches a character already resting on a cell boundary before the hover or gravity moves
        // it off.
        if (cy % tile == 0 && ground(cx, cy) && cy >= cyStartFall)
        {
            land(cy);
            return;
        }
        if (delayFall > 0)
        {
            delayFall--;
            // In each ten frames the height goes up six times and down four, so a full hover of 40
            // frames bobs and ends 8 pixels higher.
            cy += delayFall % 10 < 6 ? -1 : 1;
            return;
        }
        cx += cvx;
        // Gravity adds one a frame up to 8, which stays below a cell's height, so the ground tests
        // cannot skip a whole cell.
        cvy = Math.Min(cvy + 1, 8);
        cy += cvy;
        blockWalls(cy - 1, 12);
        int probe = cy + 3;
        // Fast steps can jump over the exact boundary, so the cell 3 pixels below the feet is
        // tested too. From 257 at speed 8 the feet reach 265, the probe at 268 finds the cell
        // starting at 264, and the character lands there. The cyStartFall test refuses a platform
        // whose top lies above the start of the fall.
        if (cvy >= 4 && ground(cx, probe) && TileMap.tileYofPixel(probe) >= cyStartFall)
        {
            land(TileMap.tileYofPixel(probe));
            return;
        }
        // Slow falls, below speed 4, land only on an exact boundary.
        if (cy % tile == 0 && ground(cx, cy) && cy >= cyStartFall) land(cy);
    }

    private void updateFly()
    {
        if (cy <= 0 || TileMap.tileTypeAt(cx, cy - ch + 24, TileMap.T_BOTTOM))
        {
            statusMe = A_FALL;
            cvy = 1;
            cyStartFall = cy;
            if (cy - ch < 0) cy = ch;
            return;
        }
        if (++cp1 > 8) cp1 = 0;
        bool held = cdir > 0 ? holdRight : holdLeft;
        if (held && !isLockMove) cvx = cdir * cspeed;
        if (blockWalls(cy - 1, 0))
        {
            cvx = 0;
            // Blocked with no vertical speed, the player cannot get past the wall, so the walk is
            // given up and its command does not run here.
            if (cvy == 0) walkX = walkY = -1;
        }
        int ox = cx, oy = cy;
        cx += cvx;
        cy += cvy;
        if (cy < ch) cy = ch;
        if (cx == ox && cy == oy && !isMount)
        {
            countStill++;
            // Moves the drawing offset fy up and down in turns of ten frames while the real
            // position stays unchanged.
            fy = countStill / 10 % 2 == 0 ? fy + 1 : fy - 1;
            fy = Math.Clamp(fy, -5, 5);
            if (countStill > 20) delayFall = 10;
            cf = 7;
        }
        else
        {
            countStill = 0;
            cf = 8;
        }
        if (!held && cvx != 0) cvx -= Math.Sign(cvx);
        // Without a walk target a slow flight cannot climb: once the sideways speed is below 5,
        // upward speed is cut to 0. Flights steered by followWalkTarget are exempt here and in the
        // tests below, or they would sink or land before reaching their target.
        if (walkX < 0 && Math.Abs(cvx) < 5) cvy = Math.Clamp(cvy, 0, 16);
        if (walkX < 0 && cvy > 0) cvy--;
        if (Math.Abs(cx - cxSend) >= 97 || Math.Abs(cy - cySend) >= 25) Service.gI().charMove();
        if (cvx == 0 && cvy == 0 && walkX < 0)
        {
            statusMe = A_FALL;
            cyStartFall = cy;
            checkDelayFallIfTooHigh();
            return;
        }
        // Ground 20 or 40 pixels below turns the flight into a fall, so that updateFall can do the
        // landing.
        if (walkX < 0 && (ground(cx, cy + 20) || ground(cx, cy + 40)))
        {
            statusMe = A_FALL;
            cyStartFall = cy;
        }
    }

    /// <summary>
    /// Flies the body to (cp2, cp3). In the first seven frames it rises 9 + 8 + ... + 3 = 42
    /// pixels, then it closes a quarter of the height left each frame; sideways it closes a quarter
    /// from the start.
    /// </summary>
    private void updateDeadFly()
    {
        cf = 23;
        int tx = cp2, ty2 = cp3;
        cx += (tx - cx) / 4;
        if (cp1 < 7)
        {
            cy -= 9 - cp1;
            cp1++;
        }
        else cy += (ty2 - cy) / 4;
        // Integer division by 4 gives no step for a gap under 4, so the flight could never meet
        // its target exactly. These margins accept it and the position is then set.
        if (Math.Abs(tx - cx) < 4 && Math.Abs(ty2 - cy) < 10)
        {
            cx = tx;
            cy = ty2;
            if (statusMe == A_RESETPOINT)
            {
                statusMe = A_STAND;
                ischangingMap = false;
                if (isMe()) Service.gI().charMove();
            }
            else
            {
                statusMe = A_DEAD;
                if (isMe()) Service.gI().charMove();
            }
        }
    }

    private void updateNothing()
    {
        if (isInjure <= 0) cf = 0;
        if (!ground(cx, cy) && cy + 4 < TileMap.pxh) startFall();
    }

    private void updateAfterState()
    {
        // Runs after the state handler so that the injured frame replaces the one the state chose.
        if (isInjure > 0)
        {
            cf = 23;
            isInjure--;
        }
        // A non-zero pair is a pending target for the death flight. It is moved into cp2 and cp3
        // and cleared so that it starts the flight only once; cp1 must be 0 for the rise to play
        // in full.
        if (wdx != 0 || wdy != 0)
        {
            cp1 = 0;
            cp2 = wdx;
            cp3 = wdy;
            wdx = wdy = 0;
            statusMe = A_DEADFLY;
        }
        // The array holds a frame counter, then the x and y to appear at. The effect plays on the
        // first frame, and on the tenth the counter reaches 10, the character is moved and the
        // effect plays again there.
        if (moveFast != null && moveFast.Length >= 3)
        {
            if (moveFast[0] == 0)
            {
                moveFast[0]++;
                ServerEffect.addServerEffect(60, cx, cy, 1);
            }
            else if (++moveFast[0] >= 10)
            {
                cx = moveFast[1];
                cy = moveFast[2];
                moveFast = null;
                ServerEffect.addServerEffect(60, cx, cy, 1);
                if (isMe())
                {
                    // A standing player reports its new place at once; otherwise it falls from
                    // there and reports on landing.
                    if (statusMe == A_STAND) Service.gI().charMove();
                    else startFall();
                }
            }
        }
        if (isFlyUp)
        {
            cvy = -8;
            // Rises 8 pixels a frame, on top of what the state did, until it is 240 pixels or more
            // above the map's bottom.
            cy += cvy;
            if (cy <= TileMap.pxh - 240)
            {
                isFlyUp = false;
                cvy = 0;
                if (isMe()) startFall();
                else statusMe = A_STAND;
            }
        }
    }

    // =====================================================================================
    // other characters: move points
    // =====================================================================================

    private void updateRemote()
    {
        if (statusMe is A_DEADFLY or A_RESETPOINT)
        {
            updateDeadFly();
            return;
        }
        if (statusMe is A_DEAD or A_HIDE) return;
        // Points are taken in order of arrival, and the next only when the current one has been
        // reached.
        if (currentMovePoint == null && vMovePoints.Count > 0)
        {
            currentMovePoint = vMovePoints[0];
            vMovePoints.RemoveAt(0);
            countStill = 0;
        }
        var p = currentMovePoint;
        if (p == null)
        {
            if (++countStill > 50) countStill = 50;
            // The wait of ten idle frames gives another move point time to arrive before a
            // character in the air starts sinking. One in the flying state stays up.
            if (!ground(cx, cy) && cy + 4 < TileMap.pxh && countStill > 10 && statusMe != A_FLY)
            {
                cy = Math.Min(cy + 5, TileMap.pxh);
                cf = 12;
                // A sinking step of 5 can pass the boundary by a few pixels, so a small overshoot
                // is pulled back: 262 becomes 267, which is 3 into its cell, and snaps to 264.
                if (ground(cx, TileMap.tileYofPixel(cy)) && cy % tile < 6) cy = TileMap.tileYofPixel(cy);
                return;
            }
            if (ground(cx, cy)) statusMe = A_STAND;
            if (statusMe == A_STAND)
            {
                cp1 = (cp1 + 1) % 31;
                cf = cp1 % 15 > 4 ? 1 : 0;
            }
            else if (statusMe == A_FLY) cf = 7;
            return;
        }
        int dx = p.xEnd - cx, dy = p.yEnd - cy;
        // Too far to walk in a believable time, so the character is put there directly. The zeroed
        // distances then pass the arrival test below in the same frame.
        if (Math.Abs(dx) > 480 || Math.Abs(dy) > 480)
        {
            cx = p.xEnd;
            cy = p.yEnd;
            dx = dy = 0;
        }
        if (dx != 0) cdir = Math.Sign(dx);
        if (Math.Abs(dx) <= cspeed * 2 && Math.Abs(dy) <= 8)
        {
            cx = p.xEnd;
            cy = p.yEnd;
            currentMovePoint = null;
            statusMe = ground(cx, cy) ? A_STAND : A_FLY;
            cf = statusMe == A_STAND ? 0 : 7;
            return;
        }
        // Running needs a level path with ground both here and one step ahead; otherwise the
        // character flies to the point.
        if (dy == 0 && ground(cx, cy) && ground(cx + Math.Sign(dx) * cspeed, cy))
        {
            statusMe = A_RUN;
            if (++cp1 > 9) cp1 = 0;
            cf = cp1 / 2 + 2;
            // An eighth of the distance lets a character far behind catch up: at speed 5, 160
            // pixels give a step of 20 and 24 pixels give 5. The step never exceeds what is left
            // before the doubling below.
            int step = Math.Min(Math.Abs(dx), Math.Max(cspeed, Math.Abs(dx) / 8)) * Math.Sign(dx);
            cx += isBeast == 1 ? step * 2 : step;
            return;
        }
        statusMe = A_FLY;
        cf = 8;
        // Covers half the remaining distance, at most 16 pixels on each axis, so the flight slows
        // near its end: 100 gives 16 and 20 gives 10.
        cx += Math.Clamp(dx / 2, -16, 16);
        cy += Math.Clamp(dy / 2, -16, 16);
        if (Math.Abs(dx) <= 16 && Math.Abs(dy) <= 24 && Math.Abs(dx) < 2 && Math.Abs(dy) < 2)
        {
            cx = p.xEnd;
            cy = p.yEnd;
            currentMovePoint = null;
        }
    }

    // =====================================================================================
    // exits and bridges
    // =====================================================================================

    /// <summary>Whether the player stands in an exit (<see cref="waypointIn"/> is set to it).</summary>
    public bool isInWaypoint()
    {
        // Reset at each call, so a result from an earlier frame cannot outlive the player's
        // leaving the exit.
        waypointIn = null;
        bool air = TileMap.isInAirMap();
        // The bottom 48 pixels of an air map count as an exit with no waypoint, so the caller
        // passes null to the map change.
        if (air && cy >= TileMap.pxh - 48) return true;
        if (isTeleport || isUsePlane) return false;
        foreach (var wp in TileMap.vGo)
        {
            if (TileMap.mapID == 47 || air)
            {
                if (cy <= wp.minY + wp.maxY && cx > wp.minX && cx < wp.maxX)
                {
                    if (air && cTypePk != 0) return false;
                    waypointIn = wp;
                    return true;
                }
            }
            // Only exits that trigger by walking in are matched here; those marked isEnter are
            // left to enterPoint.
            if (!wp.isEnter && cx >= wp.minX && cx <= wp.maxX && cy >= wp.minY && cy <= wp.maxY)
            {
                waypointIn = wp;
                return true;
            }
        }
        return false;
    }

    /// <summary>The entry exit (online) the player stands in, or null.</summary>
    public Waypoint? isInEnterOnlinePoint() => enterPoint(false);

    public Waypoint? isInEnterOfflinePoint() => enterPoint(true);

    private Waypoint? enterPoint(bool offline)
    {
        // No entry is offered while task 0 is at index 5 or lower. A null task does not match the
        // pattern, so entries then work.
        if (taskMaint is { taskId: 0, index: <= 5 }) return null;
        foreach (var wp in TileMap.vGo)
            if (wp.isEnter && wp.isOffline == offline && wp.contains(cx, cy)) return wp;
        return null;
    }

    /// <summary>A bridge sags a pixel under the feet; the neighbouring cell straightens again.</summary>
    public void updateCharInBridge()
    {
        if (GameCanvas.lowGraphic) return;
        if (!TileMap.tileTypeAt(cx, cy + 1, TileMap.T_BRIDGE)) return;
        TileMap.setTileTypeAtPixel(cx, cy + 1, TileMap.T_DOWN1PIXEL);
        TileMap.setTileTypeAtPixel(cx, cy - 2, TileMap.T_DOWN1PIXEL);
        // The left neighbour is tried first and the right one only if the left is not lowered, so
        // one call straightens at most one cell.
        if (TileMap.tileTypeAt(cx - tile, cy + 1, TileMap.T_DOWN1PIXEL)) TileMap.killTileTypeAt(cx - tile, cy + 1, TileMap.T_DOWN1PIXEL);
        else if (TileMap.tileTypeAt(cx + tile, cy + 1, TileMap.T_DOWN1PIXEL)) TileMap.killTileTypeAt(cx + tile, cy + 1, TileMap.T_DOWN1PIXEL);
    }
}
