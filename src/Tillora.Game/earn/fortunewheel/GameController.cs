using System.Collections;
using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Ads;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.FortuneWheel;

/// <summary>
/// The lucky wheel. A spin asks the back end, which draws the piece, charges and counts the spin and
/// answers the piece's index; the wheel then turns five to seven times for 5 s with one of two easings
/// and stops with that piece under the pointer, and a pop-up shows its reward. Claiming names the spin
/// ("UpdateBalance" of type "Spinner" with its id), so the server pays the piece it drew, once.
/// Claiming after an advert waits until the advert was watched to its end.
/// </summary>
public sealed class GameController : Component
{
    public static string TextNoService => LoginSession.TextUnreachable;

    public static GameController? instance => PerHost.Get<GameController>();

    /// <summary>The wheel's panel, pieces and texts, from its builder.</summary>
    public WheelParts? parts { get; private set; }

    public string[] CustomBackgrounds = [];
    public int turnCost;
    public bool controlResultReward = true;
    public bool useCustomBackgrounds;

    /// <summary>Stop angle of each piece index.</summary>
    public float[] sectorsAngles = [-90, -135, -180, -225, -270, -315, -360, -45];

    public float startAngle;
    public float finalAngle;
    public float currentLerpRotationTime;
    public float maxLerpRotationTime = 5;
    public int rewardIndex;
    public int randomChange;
    public int selectedRewardIndex;
    public bool isStarted;
    public bool firstSpin = true;

    private readonly List<PieceObject> _pieces = new();
    private string _spinId = "";
    private bool _asking;

    /// <summary>The pieces made by <see cref="CreateWheel"/>, in table order.</summary>
    public IReadOnlyList<PieceObject> Pieces => _pieces;

    /// <summary>The id of the spin whose reward the pop-up offers ("" when none is waiting).</summary>
    public string PendingSpinId => _spinId;

    /// <summary>Spins left today, as the server last said (-1 before it said).</summary>
    public int SpinsLeft { get; private set; } = -1;

    /// <summary>Takes the wheel's pieces from its builder.</summary>
    public void Use(WheelParts parts) => this.parts = parts;

    protected override void OnCreate()
    {
        PerHost.Claim(this);
        ShowCost();
        CreateWheel();
    }

    protected override void OnDestroyed() => PerHost.Release(this);

    protected override void OnEnabled()
    {
        SetMessage("");
        ReadWheel();
    }

    /// <summary>Builds the eight pieces from the template.</summary>
    public void CreateWheel()
    {
        if (parts is not { } p) return;
        for (int i = 0; i < p.PiecesOfWheel.Length; i++)
        {
            var o = SceneObject.Clone(p.pieceTemplate, p.wheelParent);
            o.Name = "Piece " + (i + 1);
            o.SetActive(true);
            o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            o.Transform.LocalRotationZ = 45 * i;
            var piece = o.Get<PieceObject>()!;
            piece.controller = this;
            piece.SetValues(i);
            _pieces.Add(piece);
        }
    }

    /// <summary>Bound to the spin button: asks the server for a spin.</summary>
    public void TurnWheel()
    {
        if (isStarted || _asking || parts?.popupPanel.ActiveSelf == true) return;
        var backend = BackendGameController.Instance;
        if (backend == null || !backend.IsLoggedIn)
        {
            SetMessage(TextNoService);
            return;
        }
        SetInteractable(false);
        SetMessage("");
        _asking = true;
        ClaimTurnCost();
        backend.Client.ExecuteFunction(FunctionNames.SpinWheel, null, true, answer =>
        {
            _asking = false;
            if (!BackendClient.TryReadResult<WheelSpinResult>(answer, out var spin) || !spin.Success
                || spin.PieceIndex < 0 || spin.PieceIndex >= sectorsAngles.Length)
            {
                SetMessage(spin.Data.Length > 0 ? ServiceTexts.Say(spin) : EarnUi.T("The wheel cannot spin now.", "Vòng quay chưa thể quay lúc này."));
                SetInteractable(true);
                return;
            }
            _spinId = spin.SpinId;
            SpinsLeft = spin.SpinsLeft;
            ShowCost();
            var random = GameServices.HasCurrent ? GameServices.Current.Random : new SystemRandomSource();
            SpinTo(spin.PieceIndex, random.Range(5, 8), random.Range(0, 3));
        }, error =>
        {
            _asking = false;
            SetMessage(error.IsUnreachable ? TextNoService : error.Message);
            SetInteractable(true);
        });
    }

    /// <summary>Starts the spin that stops on piece <paramref name="index"/> after <paramref name="turns"/> full turns.</summary>
    public void SpinTo(int index, int turns, int easing = 0)
    {
        SetInteractable(false);
        randomChange = easing;
        currentLerpRotationTime = 0;
        if (firstSpin && parts is { } p)
        {
            ShowInHeader(6);
            p.rewardImageHeader.Object.SetActive(true);
            p.rewardTextHeader.Object.SetActive(true);
            p.HeaderHint?.Object.SetActive(false);
            firstSpin = false;
        }
        selectedRewardIndex = index;
        finalAngle = sectorsAngles[index] - 360 * turns;
        isStarted = true;
        StartRoutine(TurnRoutine());
    }

    /// <summary>The eased progress of a spin at <paramref name="t"/> (0 to 1).</summary>
    public static float Ease(int easing, float t) => easing == 0
        ? 1 - (1 - t) * (1 - t)
        : t * t * t * (t * (6 * t - 15) + 10);

    private IEnumerator TurnRoutine()
    {
        while (true)
        {
            float t = currentLerpRotationTime / maxLerpRotationTime;
            float eased = Math.Clamp(Ease(randomChange, t), 0, 1);
            SetRotation(startAngle + (finalAngle - startAngle) * eased);
            currentLerpRotationTime += Time.FixedStepLength;
            if (currentLerpRotationTime > maxLerpRotationTime)
            {
                currentLerpRotationTime = maxLerpRotationTime;
                isStarted = false;
                SetRotation(finalAngle);
                startAngle = finalAngle % 360;
                GiveAwardByAngle();
                yield break;
            }
            yield return Wait.FixedStep;
        }
    }

    private void SetRotation(float degrees)
    {
        if (parts != null) parts.wheelParent.Transform.LocalRotationZ = degrees;
    }

    /// <summary>The piece under the pointer at a stop angle, or -1 for an angle that is no stop.</summary>
    public static int PieceAt(float angle) => (int)angle switch
    {
        0 or -360 => 6,
        -315 => 5,
        -270 => 4,
        -225 => 3,
        -180 => 2,
        -135 => 1,
        -90 => 0,
        -45 => 7,
        _ => -1,
    };

    public void GiveAwardByAngle()
    {
        int index = PieceAt(startAngle);
        if (index < 0)
        {
            Log.Info("There is no reward for this angle, please check angles");
            return;
        }
        rewardIndex = index;
        StartRoutine(RewardPopup(index));
    }

    private IEnumerator RewardPopup(int index)
    {
        yield return Wait.Seconds(0.1f);
        if (parts is not { } p) yield break;
        var piece = p.PiecesOfWheel[index];
        p.rewardImagePopup.Sprite = Sprites.Get(piece.rewardIcon);
        p.rewardTextPopup.text = RewardText(piece);
        if (piece.rewardAmount <= 0)
        {
            _spinId = "";
            SetInteractable(true);
            yield break;
        }
        p.popupPanel.SetActive(true);
    }

    /// <summary>Bound to the pop-up's claim button: pays the spin's reward (sats for a Money piece; the server decides).</summary>
    public void ClaimReward()
    {
        if (parts is not { } p) return;
        var piece = p.PiecesOfWheel[rewardIndex];
        p.confetiEffect.SpriteName = piece.confetiIcon;
        p.confetiEffect.Play();
        p.popupPanel.SetActive(false);
        var spinId = _spinId;
        _spinId = "";
        switch (piece.rewardCategory)
        {
            case RewardEnum.Money when spinId.Length > 0:
                BackendGameController.Instance?.UpdateBalance("BTC", piece.rewardAmount, "Spinner", "spinId", spinId, answer =>
                {
                    if (answer is { Success: true }) SetMessage("+" + BalanceMirror.SatsText(piece.rewardAmount) + "!");
                    else if (answer != null) SetMessage(ServiceTexts.Say(answer));
                });
                break;
            case RewardEnum.None:
                Log.Info("There is no reward for this angle, please check angles");
                break;
            case RewardEnum.Money:
                Log.Info("No spin is waiting for its claim; nothing is claimed.");
                break;
            default:
                Log.Info($"A {piece.rewardCategory} piece pays nothing; nothing is claimed.");
                break;
        }
        SetInteractable(true);
    }

    /// <summary>Bound to the pop-up's advert button: claims once a rewarded advert was watched to its end.</summary>
    public void CallRewardedAd()
    {
        var ads = HomeScreen.instance;
        if (ads == null) return;
        ads.ShowRewardedAd(DoubleReward);
    }

    public void DoubleReward()
    {
        Log.Info("Rewards multiplier setted as 1");
        ClaimReward();
    }

    /// <summary>Bound to the close button: hides the wheel's panel (the spin button is usable again).</summary>
    public void ClosePanel()
    {
        if (!isStarted && !_asking) SetInteractable(true);
        parts?.WheelPanel.SetActive(false);
    }

    /// <summary>The cost step: the server charges the spin itself.</summary>
    public void ClaimTurnCost() => Log.Info($"A spin costs {turnCost.ToString(CultureInfo.InvariantCulture)}; the server charges it.");

    /// <summary>What a piece pays as the header and the pop-up write it: sats say so ("5 sats"), other pieces show their amount.</summary>
    public static string RewardText(PieceFeatures piece) => piece.rewardCategory == RewardEnum.Money
        ? BalanceMirror.SatsText(piece.rewardAmount)
        : piece.rewardAmount.ToString(CultureInfo.CurrentCulture);

    /// <summary>Shows piece <paramref name="index"/> in the header.</summary>
    public void ShowInHeader(int index)
    {
        if (parts is not { } p || index < 0 || index >= p.PiecesOfWheel.Length) return;
        var piece = p.PiecesOfWheel[index];
        p.rewardImageHeader.Sprite = Sprites.Get(piece.rewardIcon);
        p.rewardTextHeader.text = RewardText(piece);
    }

    // The server holds the wheel: its table, its cost and the spins left.
    private void ReadWheel()
    {
        var backend = BackendGameController.Instance;
        if (backend == null || !backend.IsLoggedIn) return;
        backend.Client.ExecuteFunction(FunctionNames.GetWheel, null, false, answer =>
        {
            if (!BackendClient.TryReadResult<WheelInfo>(answer, out var info) || !info.Success) return;
            turnCost = info.SpinCost;
            SpinsLeft = info.SpinsLeft;
            // The server draws every spin (its setting Wheel:ControlResultReward); the flag mirrors how.
            controlResultReward = info.ControlResultReward;
            var table = parts?.PiecesOfWheel ?? [];
            if (info.Pieces.Count == table.Length)
            {
                for (int i = 0; i < table.Length; i++)
                {
                    table[i].rewardAmount = info.Pieces[i].RewardAmount;
                    if (Enum.TryParse<RewardEnum>(info.Pieces[i].RewardCategory, out var category))
                        table[i].rewardCategory = category;
                }
                foreach (var piece in _pieces)
                    piece.SetValues(piece.index);
            }
            ShowCost();
        }, _ => { });
    }

    private void ShowCost()
    {
        if (parts?.turnCostText is not { } turnCostText) return;
        var cost = turnCost == 0 ? EarnUi.T("Free spin", "Quay miễn phí") : turnCost.ToString(CultureInfo.InvariantCulture) + EarnUi.T(" VRL a spin", " VRL một lượt");
        turnCostText.text = SpinsLeft >= 0
            ? cost + " · " + EarnUi.T("{0} left today", "còn {0} lượt hôm nay").Replace("{0}", SpinsLeft.ToString(CultureInfo.InvariantCulture))
            : cost;
    }

    private void SetInteractable(bool on)
    {
        if (parts != null) parts.turnButton.Interactable = on;
    }

    private void SetMessage(string text)
    {
        if (parts != null) parts.Message.text = text;
    }
}
