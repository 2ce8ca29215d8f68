-- DUMA: blackjack against the server's dealer. The server deals, checks every action and settles;
-- this table shows what it answers: cards dealt by tweens, chips, buttons by the round's state,
-- sounds, and a burst of light with the screen wave on a natural.
local Util = LuaFramework.Util
local RM = LuaFramework.ResourceManager
local Sound = LuaFramework.SoundManager
local SceneObject = Engine.SceneObject
local T = TweenFacade
local UI = require("hall.UI")

local Game = {}

-- A card's picture with its shadow: the card is 100 x 140 of it.
local CardW, CardH = 112, 152
local Outcomes = {
	WIN = "你赢了 You win",
	LOSE = "你输了 You lose",
	PUSH = "平局 Push",
	BLACKJACK = "黑杰克！ Blackjack!",
	BUST = "爆牌 Bust",
	DEALER_BUST = "庄家爆牌 Dealer busts",
}
local Deck = Vector3.New(520, 230, 0)

function Game.Enter(ctx)
	Util.Log("DUMA Game.Enter")
	Game.Ctx = ctx
	Game.Net = ctx.net
	Game.Balance = ctx.player.balance
	Game.Bet = 50
	Game.Shown = { player = {}, dealer = {} }
	Game.State = "IDLE"

	local root = SceneObject.New("DUMA", true)
	Game.Root = root
	local cameraObject = SceneObject.New("DumaCamera", true)
	cameraObject.Node:SetParent(root.Node, false)
	local camera = cameraObject:AddComponent("Camera")
	camera.Orthographic = true
	camera.OrthographicSize = 3.6
	cameraObject.Node.LocalPosition = Vector3.New(0, 0, -10)
	Game.Wave = cameraObject:AddComponent("FS_ScreenWave")
	Game.Wave.IsGameEffect = true
	Game.Wave.Enabled = false

	local canvasObject = SceneObject.New("Table", true)
	canvasObject.Node:SetParent(root.Node, false)
	local canvas = canvasObject:AddComponent("Canvas")
	canvas.TargetCamera = camera
	local c = canvasObject.RectNode
	Game.Canvas = c

	UI.Image(UI.Area("Felt", c), "duma_art", "table")
	UI.Label(UI.Box("DealerTitle", c, -460, 250, 300, 40), "庄家 Dealer", 28, UI.Gold)
	Game.DealerTotal = UI.Label(UI.Box("DealerTotal", c, -460, 210, 300, 40), "", 26)
	UI.Label(UI.Box("PlayerTitle", c, -460, -20, 300, 40), ctx.player.name, 28, UI.Gold)
	Game.PlayerTotal = UI.Label(UI.Box("PlayerTotal", c, -460, -60, 300, 40), "", 26)
	Game.Outcome = UI.Label(UI.Box("Outcome", c, 0, 40, 900, 70), "下注后发牌 Bet, then deal", 40, UI.White)
	Game.BalanceLabel = UI.Label(UI.Box("Balance", c, 430, -110, 400, 40), "", 28, UI.Gold, Engine.Alignment.MiddleRight)
	Game.BetLabel = UI.Label(UI.Box("Bet", c, 430, -150, 400, 40), "", 28, UI.White, Engine.Alignment.MiddleRight)
	UI.Image(UI.Box("Deck", c, Deck.x, Deck.y, CardW, CardH), "duma_art", "cardback")

	Game.Chips = {}
	for i, amount in ipairs({ 10, 50, 100 }) do
		-- The chip's art carries its denomination.
		local chip = UI.Button("Chip" .. amount, c, -520 + (i - 1) * 105, -190, 90, 90, "", function() Game.SetBet(amount) end, nil)
		local image = chip.SceneObject:GetComponent("Image")
		image.Sprite = RM.LoadAssetSprite("duma_art", "chip_" .. amount)
		Game.Chips[i] = { button = chip, image = image, amount = amount }
	end

	Game.Buttons = {
		deal = UI.Button("Deal", c, -380, -295, 180, 70, "发牌 Deal", function() Game.Act("DEAL") end),
		hit = UI.Button("Hit", c, -190, -295, 180, 70, "要牌 Hit", function() Game.Act("HIT") end),
		stand = UI.Button("Stand", c, 0, -295, 180, 70, "停牌 Stand", function() Game.Act("STAND") end),
		double = UI.Button("Double", c, 190, -295, 180, 70, "加倍 Double", function() Game.Act("DOUBLE") end),
		back = UI.Button("Back", c, 470, -295, 180, 70, "返回 Lobby", Game.Leave),
	}

	local burst = SceneObject.New("Burst", true)
	burst.Node:SetParent(root.Node, false)
	burst.Node.LocalPosition = Vector3.New(0, 0.4, 0)
	Game.Burst = burst:AddComponent("ParticleSystem")
	Game.Burst.PlayOnStart = false
	Game.Burst.Lifetime = 1.2
	Game.Burst.Speed = 3
	Game.Burst.SpreadAngle = 180
	Game.Burst.StartSize = 0.12
	Game.Burst.StartColor = Color.New(1, 0.85, 0.3, 1)
	Game.Burst.Gravity = Vector3.New(0, -2, 0)
	Game.Burst.FadeOut = true
	Game.Burst.Rate = 0
	burst:AddComponent("ParticleRenderer")

	NotificationToLua.OnMenuBack = Game.Leave
	Game.Refresh()
	Util.Log("duma: table shown")
end

function Game.SetBet(amount)
	Game.Bet = amount
	Game.RoundBet = nil
	Game.Refresh()
end

-- The buttons the round's state allows and the balance affords; nothing while cards are still
-- flying. The bet shown is the round's (doubled, after a Double) until a chip is picked for the next.
function Game.Refresh()
	local idle = Game.State ~= "PLAYER_TURN"
	local free = not Game.Dealing
	local roundBet = Game.RoundBet or Game.Bet
	Game.Buttons.deal.Interactable = idle and free and Game.Bet <= Game.Balance
	Game.Buttons.back.Interactable = idle and free
	Game.Buttons.hit.Interactable = not idle and free
	Game.Buttons.stand.Interactable = not idle and free
	Game.Buttons.double.Interactable = not idle and free and #Game.Shown.player == 2 and roundBet <= Game.Balance
	for _, chip in ipairs(Game.Chips) do
		local selected = chip.amount == Game.Bet
		chip.button.Interactable = idle and free and chip.amount <= Game.Balance
		-- The chosen chip stands out: larger and lit, the others a shade darker.
		local scale = selected and 1.15 or 1
		chip.button.SceneObject.Node.LocalScale = Vector3.New(scale, scale, 1)
		chip.image.Color = selected and Color.New(1, 1, 1, 1) or Color.New(0.72, 0.72, 0.72, 1)
	end
	Game.BalanceLabel.Text = "筹码 Chips " .. Util.MergeChip(Game.Balance)
	Game.BetLabel.Text = "下注 Bet " .. Util.MergeChip(roundBet)
end

function Game.Act(action)
	if action == "DEAL" then
		Game.Clear()
		Game.Outcome.Text = ""
	end
	Game.Net.Request(Game.Net.Routes.Duma, "hall.DumaRequest", { action = action, bet = Game.Bet }, "hall.DumaTable", function(err, view)
		if err ~= 0 then
			Game.Outcome.Text = Game.Net.Refusal(err)
			Util.Log("duma: " .. action .. " refused " .. err)
			return
		end
		Util.Log("duma: " .. action .. " answered, state " .. view.state)
		Game.Show(view)
	end)
end

-- Removes the last round's cards, totals and bet.
function Game.Clear()
	for _, side in pairs(Game.Shown) do
		for _, card in ipairs(side) do
			card.node.SceneObject:Destroy()
		end
	end
	Game.Shown = { player = {}, dealer = {} }
	Game.PlayerTotal.Text = ""
	Game.DealerTotal.Text = ""
	Game.RoundBet = nil
	Game.Refresh()
end

-- A face of duma_art/card.svg: "card_RANK_SUIT", rank 1 (ace) to 13, suit 0 to 3 (♠ ♥ ♦ ♣).
local function face(card, rank, suit)
	card.image.Sprite = RM.LoadAssetSprite("duma_art", "card_" .. rank .. "_" .. suit)
	card.hidden = false
end

local function newCard(side, index, target)
	local node = UI.Box("Card_" .. side .. index, Game.Canvas, Deck.x, Deck.y, CardW, CardH)
	local card = { node = node, image = UI.Image(node, "duma_art", "cardback"), hidden = true }
	card.target = target
	return card
end

-- Shows an answered table: new cards fly in from the deck one after another, to the player and
-- the dealer in turn as at a real table, a card turned up since the last answer is shown, then the
-- totals and, at the end of a round, its outcome.
function Game.Show(view)
	local sequence = T.Sequence()
	local dealt = 0
	local order = {}
	-- The step of card i of a side: a card flying in, a hidden card turning, or nothing.
	local function step(side, cards, y, hiddenExtra, i)
		local shown = Game.Shown[side]
		if i > #cards + (hiddenExtra and 1 or 0) then
			return
		end
		local existing = shown[i]
		local data = cards[i]
		if existing == nil then
			local card = newCard(side, i, Vector3.New(-180 + (i - 1) * 115, y, 0))
			shown[i] = card
			dealt = dealt + 1
			order[#order + 1] = side
			sequence:Append(T.LocalMoveTo(card.node, card.target, 0.22):OnStart(function()
				Sound.PlaySound("deal", 1)
				if data ~= nil then
					face(card, data.rank, data.suit)
				end
			end))
		elseif existing.hidden and data ~= nil then
			sequence:Append(T.NoneTo(existing.node, 0.15):OnComplete(function() face(existing, data.rank, data.suit) end))
		end
	end
	local rounds = math.max(#view.player, #view.dealer + (view.dealer_hidden and 1 or 0))
	for i = 1, rounds do
		step("player", view.player, -160, false, i)
		step("dealer", view.dealer, 120, view.dealer_hidden, i)
	end

	-- Never empty, so its end always comes.
	sequence:AppendInterval(0.1)
	Game.Dealing = true
	Game.State = view.state
	Game.Balance = view.balance
	Game.RoundBet = view.bet
	Game.Outcome.Text = ""
	Game.Refresh()
	sequence:OnComplete(function()
		Game.Dealing = false
		Game.PlayerTotal.Text = "点数 Total " .. view.player_total
		Game.DealerTotal.Text = view.dealer_hidden and "" or ("点数 Total " .. view.dealer_total)
		Game.Refresh()
		Util.Log("duma: dealt " .. dealt .. " (" .. table.concat(order, ", ") .. "), player " .. view.player_total .. ", bet " .. view.bet)
		if view.state == "SETTLED" then
			Game.Settle(view)
		else
			Game.Outcome.Text = "要牌还是停牌？ Hit or stand?"
			Util.Log("duma: your turn")
		end
	end)
	sequence:Play()
end

function Game.Settle(view)
	Game.Outcome.Text = Outcomes[view.outcome] or view.outcome
	local won = view.payout > 0 and view.outcome ~= "PUSH"
	Sound.PlaySound(won and "win" or "lose", 1)
	if view.outcome == "BLACKJACK" then
		Game.Burst:Emit(80)
		Game.Wave.Enabled = true
		T.NoneTo(Game.Canvas, 1.5):OnComplete(function() Game.Wave.Enabled = false end):Play()
	end
	Util.Log("duma: settled " .. view.outcome .. " payout " .. view.payout .. " balance " .. view.balance)
end

function Game.Leave()
	if Game.State == "PLAYER_TURN" or Game.Dealing then
		return
	end
	Game.Root:Destroy()
	Util.Log("duma: back to the lobby with " .. Game.Balance)
	Game.Ctx.back(Game.Balance)
end

return Game
