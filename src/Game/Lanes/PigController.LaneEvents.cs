/*
 * Handles a sheep's trigger contacts: entering takes a pick-up or costs the opposing side life,
 * staying sets the lane's flag for that end in GlobalValue, and leaving clears the flag and can
 * end the lane's contest. Up is positive, so player sheep head for finish_enemy at the top and
 * enemy sheep for finish_player at the bottom. The tags pig_player and pig_enemy become p_player
 * and p_enemy when a sheep leaves its own end or collides, and damage and flags count only from
 * then on. LineScript changes velocityValue and isLast from outside, and the exit code relies on
 * both.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Lanes;

// What a sheep meets on its way: pick-ups, the far finish (damage), and its own and the far finish area's edges.
public sealed partial class PigController
{
    private const float BottomPickupDelay = 0.5f;
    private const float TopCrazyPickupDelay = 0.7f;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        string area = other.gameObject.tag;
        var rules = GameManager.Rules;
        if (rules.IsRescue)
        {
            // In Rescue a p_ sheep eats whichever way it is being pushed, while one still tagged
            // pig_ must be moving forward.
            if ((tag == TagHandler.p_enemy || (tag == TagHandler.pig_enemy && velocityValue < 0f)) && area == TagHandler.food)
            {
                SoundManager.instance?.PlayFood();
                EnemyManager.instance?.AddLifeFromFood(FoodValue(other));
                RemovePickUp(other, BottomPickupDelay);
            }
            else if ((tag == TagHandler.p_player || (tag == TagHandler.pig_player && velocityValue > 0f)) && area == TagHandler.food)
            {
                SoundManager.instance?.PlayFood();
                PlayerManager.instance?.AddLifeFromFood(FoodValue(other));
                RemovePickUp(other, BottomPickupDelay);
            }
        }
        else if (rules.IsCrazy)
        {
            // Crazy is stricter than Rescue: the sheep must carry its p_ tag and be moving
            // forward. A player sheep pushed back at -0.35, or held at 0 by a tie, passes over the
            // item and leaves it for others.
            if (tag == TagHandler.p_enemy && velocityValue < 0f && area == TagHandler.food)
            {
                PowerUp(EnemyManager.instance, other, "ENEMY");
                RemovePickUp(other, TopCrazyPickupDelay);
            }
            else if (tag == TagHandler.p_player && velocityValue > 0f && area == TagHandler.food)
            {
                PowerUp(PlayerManager.instance, other, "PLAYER");
                RemovePickUp(other, BottomPickupDelay);
            }
        }

        // Runs in every mode, once per entry. A sheep still tagged pig_ costs nothing here.
        if (tag == TagHandler.p_player && area == TagHandler.finish_enemy)
        {
            EnemyManager.instance?.PlayerPointDecrease(Damage);
        }
        else if (tag == TagHandler.p_enemy && area == TagHandler.finish_player)
        {
            PlayerManager.instance?.PlayerPointDecrease(Damage);
        }
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        // A sheep still tagged pig_ is inside the end it started from, so it must not raise that
        // end's flag.
        if (tag != TagHandler.p_player && tag != TagHandler.p_enemy)
        {
            return;
        }

        string area = other.gameObject.tag;
        int lane = LaneName.OfSheep(transform);
        if (area == TagHandler.finish_player)
        {
            GlobalValue.SetDown(lane, true);
        }
        else if (area == TagHandler.finish_enemy)
        {
            GlobalValue.SetUp(lane, true);
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        string area = other.gameObject.tag;
        if (area == TagHandler.finish_player)
        {
            LeaveBottomArea();
        }
        else if (area == TagHandler.finish_enemy)
        {
            LeaveTopArea();
        }
    }

    private void LeaveBottomArea()
    {
        int n = LaneName.OfSheep(transform);
        if (tag == TagHandler.p_player || tag == TagHandler.p_enemy)
        {
            if (n != 0)
            {
                // A sheep in contact has a column around it, so its exit alone does not clear the
                // flag; a free sheep's exit does.
                if (!isHited)
                {
                    GlobalValue.SetDown(n, false);
                }

                // The enemy column's last sheep has gone out at the far end, so the contest is
                // over. The totals return to zero here, or the next contest in this lane would
                // start with the old weights.
                if (isLast && tag == TagHandler.p_enemy)
                {
                    DestroyBanner(n);
                    GlobalValue.SetDown(n, false);
                    Lane?.ResetWeight();
                }

                if (tag == TagHandler.p_player && velocityValue > 0f)
                {
                    GlobalValue.SetDown(n, false);
                }
            }

            // Only a sheep travelling down has run off the lane; a player sheep going up is just
            // setting out and must live. This reads the body's velocity, which Update copies from
            // velocityValue each frame.
            if (rb.velocity.Y < 0f)
            {
                Destroy(gameObject);
            }
        }
        else if (tag == TagHandler.pig_player)
        {
            if (velocityValue > 0f && n != 0)
            {
                GlobalValue.SetDown(n, false);
            }

            // From here on the sheep can do damage and set flags, even if it has not touched
            // another sheep yet.
            tag = TagHandler.p_player;
        }
    }

    private void LeaveTopArea()
    {
        int n = LaneName.OfSheep(transform);
        if (tag == TagHandler.p_player || tag == TagHandler.p_enemy)
        {
            if (n != 0)
            {
                // Mirror of the bottom end, except that the last sheep of either side clears the
                // flag here. The totals and banner still go only when that sheep is the player's.
                if (isLast || !isHited)
                {
                    GlobalValue.SetUp(n, false);
                    if (isLast && tag == TagHandler.p_player)
                    {
                        DestroyBanner(n);
                        Lane?.ResetWeight();
                    }
                }

                if (tag == TagHandler.p_enemy && velocityValue < 0f)
                {
                    GlobalValue.SetUp(n, false);
                }
            }

            if (rb.velocity.Y > 0f)
            {
                Destroy(gameObject);
            }
        }
        else if (tag == TagHandler.pig_enemy)
        {
            if (velocityValue < 0f && n != 0)
            {
                GlobalValue.SetUp(n, false);
            }

            tag = TagHandler.p_enemy;
        }
    }

    /// <summary>
    /// Shows a lane banner: the "NiceUi" template under "UICanvas", named <paramref name="name"/>, at
    /// <paramref name="pos"/> as its anchored position.
    /// </summary>
    public void CreateNiceUi(Vector3 pos, string name)
    {
        // Without the template or the canvas nothing is shown and the clip stays silent too.
        var template = Scene.Services.Get<GameResources>()?.Load("NiceUi");
        var canvas = Scene.Find("UICanvas");
        if (template is null || canvas is null)
        {
            return;
        }

        var banner = Instantiate(template);
        // DestroyBanner finds the banner by this name, so it has to match LaneName.Banner for the
        // lane.
        banner.name = name;
        banner.transform.SetParent(canvas.transform, false);
        banner.transform.localScale = Vector3.One;
        var rt = banner.GetComponent<RectTransform>();
        if (rt is not null)
        {
            rt.anchoredPosition = new Vector2(pos.X, pos.Y);
        }

        PlayClip(superClip);
    }

    /// <summary>
    /// Whole-number division: a mass of 25 costs 8, 10 costs 3 and 5 costs 1.
    /// </summary>
    private int Damage => Balance.Damage(rb.mass);

    private static int FoodValue(Collider2D item) => item.gameObject.GetComponent<FoodScript>()?.foodValue ?? 0;

    /// <summary>
    /// The item's kind is read from its object name, first match wins, so a template's name must
    /// keep its keyword. An unknown name gives no effect, yet the caller still removes the item.
    /// </summary>
    private void PowerUp(SideLauncher? side, Collider2D item, string who)
    {
        string itemName = item.gameObject.name;
        var sound = SoundManager.instance;
        if (itemName.Contains("Food", StringComparison.Ordinal))
        {
            side?.AddLifeFromFood(FoodValue(item));
            sound?.PlayFood();
        }
        else if (itemName.Contains("Invisible", StringComparison.Ordinal))
        {
            side?.CreateInvisible(transform.parent!.gameObject);
            sound?.PlayInvisible();
        }
        else if (itemName.Contains("SpeedUp", StringComparison.Ordinal))
        {
            // A free sheep doubles its speed, say 0.6 to 1.2. One in contact adds its mass to the
            // side's total again, so a sheep of 25 then counts as 50.
            MakeSpeedUp(who);
            sound?.PlaySpeedUp();
        }
        else if (itemName.Contains("CreateBig", StringComparison.Ordinal))
        {
            Log.Error(who == "ENEMY" ? "Creaette Big enemy" : "Creaette Big player    : " + name);
            side?.CreateBig(transform.parent!.gameObject);
            sound?.PlayCreateBig();
        }
    }

    /// <summary>The shape goes at once so nothing takes the item twice; the item fades and goes after the delay.</summary>
    private void RemovePickUp(Collider2D shape, float delay)
    {
        var item = shape.gameObject;
        SoundManager.instance?.PlayPickUp();
        Destroy(shape);
        item.GetComponent<Animator>()?.SetTrigger("Disable");
        Destroy(item, delay);
        var point = item.transform.parent;
        // The point is free again at once, not after the delay, so a new item can appear there
        // while the old one fades.
        if (point is not null)
        {
            GameManager.instance?.AddTempPos(point.gameObject);
        }
    }

    /// <summary>
    /// The lane must be 1 to 5, because the banner name is looked up at lane - 1; both callers rule
    /// out 0 first.
    /// </summary>
    private void DestroyBanner(int lane)
    {
        var banner = Scene.Find(LaneName.Banner(lane));
        if (banner is not null)
        {
            Destroy(banner);
        }
    }
}
