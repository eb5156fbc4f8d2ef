// Chapter Two: Brass and Water
// The day after. The workshop, the councillor, the daughter's second story, and a photograph taken at midnight.

== Brass and Water _I. The Workshop #bgm==bgm_clockwork
~ Needle Street, behind the fish market. A narrow shop with a gold-lettered window: VASSE AND BRANDT, CLOCKMAKERS.
~ A hundred clocks tick inside, none of them together. The noise is like rain on a tin roof. #sfx==sfx_clock_tick
Ames: Tomas is at the undertaker's with Miss Vasse. He gave me the key without a fuss.
Ames: Said we should help ourselves. Said he had nothing to hide.
* People who say that usually do.
  Ames: People who say that usually have a drawer they forgot about. #insane==3
* Maybe he hasn't.
  Ames: Maybe. You're in a generous mood, sir. #insane==-2
~ The workbench is Orrin's: every tool in its place, every drawer labelled in a square hand.
~ Tomas's bench, opposite, is a mess of springs, cigarette ends, and betting slips from the canal dog track.
* Search Orrin's bench.
  ~ In the top drawer, under a chamois leather: a black notebook, the pages dense with figures and small drawings of wheels.
  -> @notebook
* Search Tomas's bench.
  ~ Betting slips. Dozens. Dog track, card rooms, a bookmaker on Eel Lane.
  ~ And a pawn ticket from Grell and Daughter, dated the fourteenth of December. One brass escapement, antique.
  Ames: What's an escapement when it's at home?
  > The part of a clock that lets the time out. One tick at a time.
  ~ You pocket the ticket. On Orrin's bench, under a chamois leather, you find a black notebook.
  -> @notebook
* Look at the empty case on the shelf.
  ~ A walnut case, lined with blue velvet. The velvet holds the shape of a heavy revolver. The revolver is gone.
  ~ A brass plate on the lid: O. VASSE, CANAL RIFLES, 1898.
  Ames: His old service gun. A forty-four. Those things could stop a tram.
  Ames: Tomas didn't mention it was missing. #insane==4
  ~ On Orrin's bench, under a chamois leather, you find a black notebook.
  -> @notebook
@notebook ~ The last entry is dated the thirty-first of December. The handwriting shakes. #achieve==Paper Trail^Find Orrin's last notebook entry.
~ ESCAPEMENT OF ST. ALDRIC'S IS NOT OURS. Painted steel, dressed up as brass. A copy. A good one. #style==word#wordcount==18
~ She has been losing time since the middle of December. Today I opened the movement to see why.
~ The original sold. By whom? Only two of us have keys to the movement.
~ T.? God forgive me if I'm wrong. God forgive him if I'm right. To the Guild on Monday.
Ames: Monday. He didn't get to Monday.
* Tomas sold the real part and put in a fake.
  Ames: And the old man found out on New Year's Eve. That's a motive you could hang a bell from.
* It only says T. It could be anyone. #insane==-5
  Ames: Only two people had keys, sir. He says so himself.
* Two keys. Orrin's and one other. #insane==2
  Ames: And I don't suppose Orrin pawned his own clock.
~ Above the notebook a small wireless set sits on a shelf, wires trailing to the window.
~ Pinned beside it, a card in Orrin's hand: SIX O'CLOCK. THE PIPS. SET THE WATCH. EVERY DAY.
Ames: He set his watch by the radio. Every evening, rain or shine.
Ames: So that watch of his was right to the second. Whatever it said, you can believe it.
* Unless someone else set it. #insane==7
  Ames: Set it. To twelve. And then broke it.
  ~ She goes quiet and looks at the card for a long time.
* Then it says he died at midnight. #insane==-6
  Ames: And at midnight Tomas was at the Heron having his picture taken.
~ The shop bell rings. The clocks all seem to hold their breath. #sfx==sfx_door
~ A tall man in a dark overcoat fills the doorway. Silver hair. The ribbon of the city council in his lapel.
Koll: Inspector. Edvard Koll. I sit on the Harbour Committee, and the Watch Committee, and several others.
Koll: I was a friend of Orrin's. A friend with whom he disagreed. That is the best kind, don't you find?
* What do you want, Councillor?
  Koll: To spare a grieving family. And to spare you, if you'll let me.
* You wanted his tower.
  Koll: I wanted the city to have a hotel where it now has a very large, very old clock. #insane==3
  Koll: That is not a crime. Though I gather you'd like it to be.
* Where were you last night?
  Koll: With Orrin, at eleven. I made him my last offer. He threw my hat down the stairs.
  Koll: At a quarter past I was in my car. By half past I was at the Mayor's ball, dancing badly with the Mayor's wife.
  Koll: My driver, the Mayor, the Mayor's wife, and a hundred guests will say so.
Koll: Orrin Vasse was an old man who climbed a wet iron stair in the dark once too often.
Koll: The coroner sits on Thursday. The Watch Committee would be grateful for a quiet verdict.
Koll: And the Watch Committee, Inspector, decides who is promoted in this city. And who walks a beat in the rain.
~ He waits. He is a man used to waiting only a very little while. #save==1
* That sounds like a threat. #timer==8#insane==6
  Koll: It is advice. Threats are for people who cannot afford advice.
* I'll go where the evidence goes. #insane==3#achieve==Unbought^Refuse Councillor Koll's advice.
  Koll: Evidence. How refreshing.
* It may well have been an accident. #insane==-8
  Koll: I knew you were a sensible man.
  ~ Ames looks at you as if you've grown a second head.
* Get out of the dead man's shop, Councillor. #insane==10
  Koll: Temper. I shall remember that.
*? (You hold his stare and say nothing.)
  Koll: Silence. Well. Silence can be read several ways. #insane==-4
~ He touches his hat to Ames and goes. The bell rings again behind him. #sfx==sfx_door
@koll_gone ~ The clocks start up again, all at once, all wrong. #crazy==@fever2#bad==@low2
Ames: Sir. For what it's worth: I don't like being told what a dead man did.
-> @workshop_end
@fever2 ~ Your hands are shaking. You want to follow the councillor into the street and knock that hat off his silver head. #shake==1
~ Ames takes your arm before you reach the door. She is stronger than she looks.
Ames: Not him, sir. He's the wrong one to hate. Save it.
-> @workshop_end
@low2 ~ Promotion. A beat in the rain. A quiet verdict. You find you are too tired to care which.
Ames: Sir. You can't let him do that to you. Not after last night.
~ She puts the notebook into your hand and closes your fingers around it.
-> @workshop_end
@workshop_end ~ You lock the shop behind you. A hundred clocks go on ticking in the dark, each one sure it is right.
~ Ames goes to the pawnbroker. You go home to write it up, and to sleep a little, if you can. #end==20

== Brass and Water _II. What Lucienne Saw #bgm==bgm_canal_night
~ The alarm drags you up out of a dream of falling. #sfx==sfx_bibix5_c1p1
~ Evening. The lamps are lit along Lantern Canal. Someone is knocking at your door.
@lucienne_arrives ~ You open the door. #checkskip==@Chapter1:promise_made^@trusting
~ It is Lucienne Vasse, in the green coat, with the rain in her hair. She holds up the evening paper.
~ Across the front page: THE DAUGHTER ON THE STAIR.
Lucienne: You promised me nothing. Fair enough. Somebody at the station sold me for the price of a beer.
Lucienne: I had to walk here past people reading it.
* I didn't give them your name.
  Lucienne: I know. That's why I'm here instead of at a lawyer's.
* You should have told me the truth the first time.
  Lucienne: Yes. Well. Here is the rest of it, then. #insane==4
-> @rest_of_it
@trusting ~ It is Lucienne Vasse, in the green coat, with the rain in her hair. She looks almost glad to see you.
Lucienne: The papers don't have my name. I looked. Every edition. #achieve==Word Kept^Keep your promise to Lucienne Vasse.
Lucienne: You kept your word. So I'll keep mine. I didn't tell you all of it.
@rest_of_it ~ You let her in. She sits on the edge of your one good chair as if it might bite.
Lucienne: When I came down from Father's that night, I went out by the canal door. The steps down to the water.
Lucienne: There was a bicycle chained to the rail at the bottom. A green bicycle with a wicker basket. #style==word#wordcount==14
Lucienne: I gave Tomas that bicycle for his birthday.
* What time was that?
  Lucienne: Twenty to twelve, perhaps. No later. I was back at the Heron before the quarter.
* Did you see Tomas?
  Lucienne: No. Only the bicycle. I told myself he'd left it there in the afternoon. He works in the tower.
* Why didn't you tell me this morning?
  Lucienne: Because I'm going to marry him. Because I didn't want to know what it meant.
  ~ Her mouth twists. #insane==-3
Lucienne: He came into the Heron about ten to twelve. Not by the street door. By the water door, where the boats tie up.
Lucienne: He was wet to the knees. Out of breath. He kissed me and asked me what time it was.
Lucienne: Then he asked me again. Five minutes later.
Lucienne: And at midnight, on the first stroke of the bell, he stood up on a chair and shouted for Pim to take his picture.
Lucienne: He never stands on chairs. He hates having his picture taken. #style==word#wordcount==14
* You think he did it.
  Lucienne: I think I don't know the man I'm marrying. That's worse.
* It proves nothing. People get wet. People want photographs.
  Lucienne: Then why are my hands shaking, Inspector? #insane==-4
* Where is he now?
  Lucienne: At the tower. Winding the clock. He says someone has to keep it going.
  Lucienne: He said it as if it were a joke.
~ She gets up. At the door she stops without turning round.
Lucienne: If it's him, I want to be the one who looks him in the face.
Lucienne: Promise me that, at least.
* I promise. #insane==-2
  Lucienne: Thank you.
* I can't promise you anything.
  Lucienne: No. You're very honest for a policeman. It's not a compliment. #insane==3
~ Her heels go down your stairs, one brass, one wood. #sfx==sfx_highheelshoes
~ You sit in the dark a long time, listening for the clock across the water. #end==0.5

== Brass and Water _III. The Photograph #bgm==bgm_canal_night
~ Pim Aldous keeps his darkroom in the cellar under the Blue Heron. The stairs smell of the canal.
~ Red light. Drying lines. Faces hanging by their corners like washing.
Pim: Police. Of course. Everybody wants the midnight pictures this year.
* Who else has asked for them? #insane==5
  Pim: A gentleman from the council. Sent his driver with an envelope. I said they weren't dry yet.
  Pim: They're dry now.
* Just the one I need. #insane==-3
  Pim: Just the one. Yes. I know the one.
~ He is small and bald and smells of fixer. He unpegs a print and hands it to you, still damp.
~ The Blue Heron at midnight. Streamers. Glasses in the air. On a chair in the middle, arms wide, Tomas Brandt.
~ Behind him, through the big window, the clock of St. Aldric's shows twelve exactly. #achieve==In the Red Light^See the photograph taken at midnight.
Pim: On the first stroke. He paid me double to get it on the first stroke. I got it, too. I'm good.
* Look at his face. #insane==-3
  ~ He is smiling with his mouth. His eyes are looking off to the side, towards the window. Towards the tower.
* Look at his shoes. #insane==4
  ~ Good shoes, ruined. Mud to the laces. His trousers are dark with water from the knee down.
  ~ There's no mud on the street side of the canal. The quays are stone. The towpath under the tower is mud.
* Look at the clock in the window. #insane==3
  ~ Twelve. The tower is right. The bell is ringing. Tomas Brandt is in this room, with fifty witnesses.
  ~ Whatever happened at St. Aldric's, it did not happen at midnight with Tomas Brandt in the tower.
Pim: He came in by the water door at ten to. I was by the stairs. Wet as a rat.
Pim: I said, been swimming, Tomas? He laughed too much.
* How far is the tower from the water door? #insane==4
  Pim: By the towpath? Four minutes. Five if you're sober. You go along under the tower and round.
  Pim: By the street and the bridge, fifteen. Nobody goes by the towpath at night. It floods.
* Did he leave again after midnight? #insane==-3
  Pim: Not till two. He made sure everybody saw him all night. Danced with every girl. Bought drinks for the band.
  Pim: Sang, even. Tomas doesn't sing.
~ You look at the print again. A man who needed, very badly, to be seen at midnight.
~ The doctor said between half eleven and half twelve. The watch said twelve. The watch that nobody had seen, when Tomas stopped the clock at twelve.
* He needed the time of death to be midnight. #insane==12
  ~ The thought goes off in your head like a flashbulb. You have to put a hand on the wall.
* It could be coincidence. #insane==-12
  ~ It could be. You've seen stranger ones. Not many.
* Keep the photograph and say nothing.
  ~ You slide the print into your coat. Pim doesn't argue. Double money buys a man's memory, not his loyalty.
~ Upstairs the band is tuning up for the evening. Somebody plays the midnight song, badly, and stops.
@darkroom ~ Red light. Your own face in the enlarger's lens, tiny and red. #crazy==@fever3#bad==@low3#save==1
~ You climb out into the night air and stand on the quay looking across at St. Aldric's.
-> @photo_end
@fever3 ~ You don't remember climbing the stairs. You're on the quay. You're on the bridge. You're running. #style==word#wordcount==16#bgm==bgm_c1_boss
~ Tomas Brandt's lodgings are in Tallow Court. You hammer on his door until the neighbours scream.
~ He isn't there. You kick the door in anyway. It's the wrong door. #sfx==sfx_door#shake==1
~ By morning the Watch Committee has your badge on Councillor Koll's desk, and the case is closed as an accident. #achieve==Off the Leash^Lose your badge chasing Tomas Brandt.
~ Somewhere across the water, a clock strikes the wrong hour. The fever goes out of you like a tide. #style==word#wordcount==10#insane==-25
-> END Game over: the detective, out of the band on the high side, breaks down the wrong door and loses the case; the last line drops sanity back into the band so resuming at the darkroom plays on.
@low3 ~ You sit down on the cellar steps. Your legs have simply stopped.
~ A dead man. A frightened girl. A young man with wet shoes. A councillor with friends.
~ Pim puts a cup of something brown into your hand. It burns all the way down.
Pim: You look like my pictures, Inspector. Hung up to dry.
~ After a while you can stand again. You climb out into the night.
-> @photo_end
@photo_end ~ The clock of St. Aldric's is running again. Tomas has set it going. #sfx==sfx_bell_toll#bgmend==1
~ It strikes ten. The sound comes across the water a moment late, the way sound always does.
~ Ames is waiting at the top of the quay steps, with a pawnbroker's receipt in her hand.
Ames: Grell and Daughter. One antique escapement, pawned on the fourteenth of December.
Ames: By a young man with a green bicycle.
~ You have the time. You have the way. You have the reason. Now you need to make a magistrate believe it. #end==45
