using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The 屏蔽列表 of the settings' 显示 section: the players the account blocks, as the server keeps them (so the list
/// follows the player to any machine and survives restarts), each with 取消屏蔽. Read again whenever the section
/// shows; signed out, it says where the list comes from. Main thread only.
/// </summary>
public sealed class UIBlockList : Component
{
    public const string SignedOutText = "登录后可在这里查看和取消屏蔽。";
    public const string EmptyText = "没有屏蔽任何人。在聊天里点「更多」可以屏蔽玩家。";

    /// <summary>The inactive row copied once per blocked player.</summary>
    public UIFriendRow? rowTemplate;
    public UIText? emptyText;

    private readonly List<UIFriendRow> rows = new();
    private bool loading;

    /// <summary>The user names shown, in order.</summary>
    public List<string> Shown { get; } = new();

    public IReadOnlyList<UIFriendRow> Rows => rows;

    private static string Token => GameManager.Instance?.AccessToken is { Length: > 0 } token ? token : GameEntry.Instance?.AccessToken ?? string.Empty;

    protected override void OnEnable()
    {
        rowTemplate?.SceneObject.SetActive(false);
        _ = ReloadAsync();
    }

    /// <summary>Reads the list from the server and shows it.</summary>
    public async Task ReloadAsync()
    {
        if (loading)
            return;
        var token = Token;
        if (token.Length == 0)
        {
            Show(null);
            return;
        }
        loading = true;
        try
        {
            var answer = await new SocialApiClient(ClientNetwork.Current).ListAsync(token);
            if (!this.IsAlive())
                return;
            Show(answer.Success ? answer.Value?.blocked ?? new List<SocialPlayerInfo>() : null, answer.Success ? null : answer.Error);
        }
        finally
        {
            loading = false;
        }
    }

    private async Task UnblockAsync(string username)
    {
        var answer = await new SocialApiClient(ClientNetwork.Current).ActAsync(Token, "unblock", username);
        if (!this.IsAlive())
            return;
        if (!answer.Success && emptyText is not null)
            emptyText.Text = answer.Error ?? string.Empty;
        if (GameSocial.Current is { } social)
            await social.RefreshAsync();
        await ReloadAsync();
    }

    private void Show(List<SocialPlayerInfo>? blocked, string? error = null)
    {
        Shown.Clear();
        if (emptyText is not null)
        {
            emptyText.Text = error ?? (blocked is null ? SignedOutText : EmptyText);
            emptyText.SceneObject.SetActive(blocked is not { Count: > 0 });
        }
        if (rowTemplate is null)
            return;
        var list = blocked ?? new List<SocialPlayerInfo>();
        while (rows.Count < list.Count)
            rows.Add(SceneObject.Scene.Instantiate(rowTemplate, rowTemplate.Transform.Parent, keepWorldPlacement: false));
        for (var i = 0; i < rows.Count; i++)
        {
            if (i >= list.Count)
            {
                rows[i].SceneObject.SetActive(false);
                continue;
            }
            var username = list[i].username;
            rows[i].SceneObject.SetActive(true);
            rows[i].Set(list[i].nickname + "（" + username + "）", string.Empty, [("取消屏蔽", () => _ = UnblockAsync(username))]);
            Shown.Add(username);
        }
    }
}
