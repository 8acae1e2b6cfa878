using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Sides;

/// <summary>
/// The queue of three sheep slots that both slot queues keep (the sides' and the stand-alone top side's): the slots
/// with their places, sizes and fades, the charge on the front slot, the slide into place and the move on by one
/// after a launch. Only the way the slots travel to their places differs.
/// </summary>
public abstract class SheepQueue : Behaviour
{
    // Scene-set: the slot template, the queue's parent, the three slots and the class pictures.
    public Prefab creator = null!;
    public GameObject parentCreator = null!;
    public GameObject creator1 = null!;
    public GameObject creator2 = null!;
    public GameObject creator3 = null!;
    public List<Sprite> whiteSheepImages = new();

    // Working state of the queue.
    public Prefab? current;
    public Image? animImage;
    public float t;
    public bool isReadySheep;
    public bool isHited;
    public bool isReadyC1 = true;
    public bool isReadyC2 = true;
    public bool isReadyC3 = true;
    public float posCreator1;
    public float posCreator2;
    public float posCreator3;
    public float startPos;
    public float sizeCreator1 = 1f;
    public float sizeCreator2 = 0.8f;
    public float sizeCreator3 = 0.6f;
    public byte alphaCreator1 = 255;
    public byte alphaCreator2 = 190;
    public byte alphaCreator3 = 150;
    public float f1;
    public float f2;
    public float f3;

    private readonly bool _rising;

    /// <param name="rising">The slots climb to their places from below; otherwise they come in from the right.</param>
    private protected SheepQueue(bool rising)
    {
        _rising = rising;
    }

    /// <summary>Gives a slot a freshly drawn weight class.</summary>
    public abstract void SetRandomCreator(GameObject slot);

    public void ManageCreator1() => ManageSlot(creator1, posCreator1, sizeCreator1, alphaCreator1, ref f1, ref isReadyC1);

    public void ManageCreator2() => ManageSlot(creator2, posCreator2, sizeCreator2, alphaCreator2, ref f2, ref isReadyC2);

    public void ManageCreator3() => ManageSlot(creator3, posCreator3, sizeCreator3, alphaCreator3, ref f3, ref isReadyC3);

    /// <summary>Every slot not yet in its place slides, fades and grows toward it.</summary>
    protected void SlotStep()
    {
        if (!isReadyC1)
        {
            ManageCreator1();
        }

        if (!isReadyC2)
        {
            ManageCreator2();
        }

        if (!isReadyC3)
        {
            ManageCreator3();
        }
    }

    /// <summary>The front sheep leaves the queue: nothing is asked for or charged any more, and every slot will move.</summary>
    protected GameObject TakeFrontSheep()
    {
        isHited = false;
        isReadySheep = false;
        isReadyC1 = false;
        isReadyC2 = false;
        isReadyC3 = false;
        return Instantiate(current!);
    }

    /// <summary>
    /// After a launch: the front slot goes, the other two move up one place, a new back slot with a fresh class
    /// comes in unseen at the start, and the charge begins again on the new front slot.
    /// </summary>
    protected void MoveQueueOn()
    {
        Destroy(creator1);
        OnFrontSlotGone();
        creator1 = creator2;
        creator2 = creator3;
        creator3 = Instantiate(creator);
        animImage = creator1.transform.GetChild(0).gameObject.GetComponent<Image>();
        t = 0f;
        if (animImage is not null)
        {
            animImage.fillAmount = 0f;
        }

        SetRandomCreator(creator3);
        SlotMotion.Settle(creator1, creator2, creator3, parentCreator.transform, Place(startPos), out f1, out f2, out f3);
        current = null;
    }

    /// <summary>Runs right after the front slot is destroyed, before the others move up.</summary>
    protected virtual void OnFrontSlotGone()
    {
    }

    private Vector2 Place(float at) => _rising ? new Vector2(0f, at) : new Vector2(at, 0f);

    private void ManageSlot(GameObject slot, float place, float targetScale, byte targetAlpha, ref float fade, ref bool ready)
    {
        var rt = slot.GetComponent<RectTransform>()!;
        float k = Time.deltaTime;
        if (Along(rt.anchoredPosition) != place)
        {
            rt.anchoredPosition = SideLauncher.Approach(rt.anchoredPosition, Place(place), 5f * k);
        }

        SlotMotion.Fade(slot, ref fade, targetAlpha, k);
        SlotMotion.Grow(slot.transform, targetScale, k);

        // In place once within a pixel of it, seen from the side the slot comes from.
        float at = Along(rt.anchoredPosition);
        if (_rising ? at > place - 1f : at < place + 1f)
        {
            ready = true;
        }
    }

    private float Along(Vector2 position) => _rising ? position.Y : position.X;
}
