-- Texts by key for the two display languages ("CN", "EN"); LuaBridge.GetLanguageValue reads them.
local M = {}

local texts = {
  CN = {
    Sys_Title = '系统提示',
    Sys_OK = '确定',
    Sys_Cancel = '取消',
    Quit_Confirm = '确定要退出游戏吗？',
    Game_Subtitle = '星 海 启 程',
    Login_Title = '账号登录',
    Login_Account = '账号',
    Login_Placeholder = '请输入账号（留空为游客）',
    Login_Button = '登 录',
    Login_Connecting = '正在连接服务器...',
    Login_ConnectFailed = '无法连接游戏服务器，请检查网络后重试',
    Login_Failed = '登录失败，请稍后再试',
    Login_BadAnswer = '服务器应答异常',
    Login_Welcome = '欢迎回来，[name]',
    Notice = '抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。',
    Lobby_Id = 'ID',
    Lobby_Online = '在线',
    Lobby_Functions = '功能体验',
    Lobby_MsgBox = '消息框',
    Lobby_Hint = '提示消息',
    Lobby_Waiting = '等待指示',
    Lobby_Reconnect = '断线重连',
    Lobby_Music = '音乐',
    Lobby_Sound = '音效',
    Lobby_On = '开',
    Lobby_Off = '关',
    Lobby_Language = 'EN',
    Lobby_Enter = '进入游戏',
    Lobby_GameName = '光球对决',
    Lobby_GameDesc = '在限定时间内点亮尽可能多的光球，挑战你的反应速度。',
    Lobby_MsgBoxText = '这是一个系统消息框。\n点击确定关闭它。',
    Lobby_HintText = '这是一条提示消息',
    Lobby_ReconnectStart = '正在测试断线重连...',
    Lobby_ReconnectDone = '重连成功',
    Lobby_NotConnected = '尚未连接服务器',
    Loading_Tip = '正在加载，请稍候...',
    Quorel_Title = '光球对决',
    Quorel_Score = '得分',
    Quorel_Time = '时间',
    Quorel_Tap = '点击光球',
    Quorel_Back = '返回大厅',
    Quorel_Restart = '再来一局',
    Quorel_Over = '本局结束',
    Quorel_Best = '最高分',
  },
  EN = {
    Sys_Title = 'Notice',
    Sys_OK = 'OK',
    Sys_Cancel = 'Cancel',
    Quit_Confirm = 'Quit the game?',
    Game_Subtitle = 'A VOYAGE AMONG STARS',
    Login_Title = 'Sign in',
    Login_Account = 'Account',
    Login_Placeholder = 'Enter an account (empty: guest)',
    Login_Button = 'SIGN IN',
    Login_Connecting = 'Connecting to the server...',
    Login_ConnectFailed = 'Cannot reach the game server. Check the network and try again.',
    Login_Failed = 'Sign-in failed. Please try again later.',
    Login_BadAnswer = 'The server sent an unexpected answer',
    Login_Welcome = 'Welcome back, [name]',
    Notice = 'Play in moderation and look after yourself.\nPlan your time and enjoy a healthy life.',
    Lobby_Id = 'ID',
    Lobby_Online = 'Online',
    Lobby_Functions = 'Try it out',
    Lobby_MsgBox = 'Message box',
    Lobby_Hint = 'Hint',
    Lobby_Waiting = 'Waiting',
    Lobby_Reconnect = 'Reconnect',
    Lobby_Music = 'Music',
    Lobby_Sound = 'Sound',
    Lobby_On = 'on',
    Lobby_Off = 'off',
    Lobby_Language = '中文',
    Lobby_Enter = 'PLAY',
    Lobby_GameName = 'Quorel',
    Lobby_GameDesc = 'Light up as many orbs as you can before the time runs out.',
    Lobby_MsgBoxText = 'This is a system message box.\nPress OK to close it.',
    Lobby_HintText = 'This is a hint message',
    Lobby_ReconnectStart = 'Testing the reconnection...',
    Lobby_ReconnectDone = 'Reconnected',
    Lobby_NotConnected = 'Not connected to the server',
    Loading_Tip = 'Loading, please wait...',
    Quorel_Title = 'Quorel',
    Quorel_Score = 'Score',
    Quorel_Time = 'Time',
    Quorel_Tap = 'Tap the orb',
    Quorel_Back = 'Lobby',
    Quorel_Restart = 'Again',
    Quorel_Over = 'Round over',
    Quorel_Best = 'Best',
    -- the built-in waiting indicator's caption is its own key: the hot update, before these texts, shows it as it stands
    ['加载中…'] = 'Loading…',
  },
}

-- the loading window's random tips
for i = 1, 9 do
  texts.CN['LoadingTips_0' .. i] = ({ '点亮光球可以获得分数', '连续点击会获得更高的分数', '适度游戏，注意休息',
    '切换语言后界面立即更新', '网络断开时会自动重连', '音乐和音效可以在大厅中开关', '光球会随机出现',
    '每局时长为三十秒', '祝你玩得开心' })[i]
  texts.EN['LoadingTips_0' .. i] = ({ 'Lit orbs score points', 'Quick taps score more', 'Take a break now and then',
    'A language switch updates the screen at once', 'A lost connection is resumed by itself',
    'Music and sound can be switched in the lobby', 'Orbs appear at random', 'A round lasts thirty seconds',
    'Have fun' })[i]
end

function M.Get(key)
  local lang = texts[LanguageHelper.LanguageName] or texts.CN
  return lang[key] or texts.CN[key] or key
end

function M.Has(key)
  return texts.CN[key] ~= nil
end

return M
