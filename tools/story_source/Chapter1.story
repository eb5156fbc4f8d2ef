// Chapter One: The Stopped Hour
// New Year's night in Velmora. Orrin Vasse, keeper of the clock of St. Aldric's, lies dead at the foot of his tower.

== The Stopped Hour _I. A Call After Midnight #bgm==bgm_c1_start
~ Velmora, the first night of the year. #sfx==sfx_thunder#shake==1
~ Rain comes sideways off the canals and the whole city smells of wet stone and spent fireworks.
~ At five past one the telephone on your nightstand starts to scream. #sfx==sfx_bibix5_c1p1
Ames: Inspector? It's Ames. Sorry. I know what night it is.
Ames: There's a dead man at St. Aldric's. The clock tower on Lantern Canal.
* Who is it?
  Ames: Orrin Vasse. The clockmaker. He kept the tower clock for thirty years.
* Can't the night desk take it?
  Ames: The night desk is drunk, sir. Happy New Year. #insane==-3
  Ames: And it's Orrin Vasse. The old clockmaker. You'll want this one.
Ames: He's at the bottom of his own stairs. The watchman found him at half past twelve.
Ames: Everybody's saying he slipped.
* And you?
  Ames: I'm saying you should come and look.
* Then why call me?
  Ames: Because I've climbed those stairs, sir. Nobody slips on them. They're too narrow to fall far.
~ You dress in the dark. The coat is still damp from last night.
~ The streets are empty except for paper streamers dissolving in the gutters. #sfx==sfx_steps_c1p1
~ St. Aldric's rises over Lantern Canal like a finger raised for silence. Its clock face glows through the rain.
~ The hands stand at twelve. Exactly twelve. They do not move. #style==word#wordcount==14#waittime==1.5
@arrive ~ A lamp swings at the tower door. Under it, a small wet man in a watchman's cape. #achieve==First on the Scene^Arrive at St. Aldric's tower on New Year's night.#save==1
Benno: You're the inspector? Benno Hask. Night watch, Lantern Canal. Thirty-one years.
Benno: I found him. I wish to God I hadn't.
* Tell me everything, from the start.
  Benno: From the start. Yes. I do my round on the hour and the half hour.
* Slowly, Benno. Breathe first.
  ~ He breathes. It rattles. #insane==2
  Benno: Thank you, sir. I'm not a young man. I do my round on the hour and the half hour.
* Did you touch the body?
  Benno: Only his hand. To see if he was cold. He wasn't. Not yet.
  Benno: I do my round on the hour and the half hour, sir. Regular as his clock.
Benno: Round about half past eleven I was under the tower, sheltering. I heard heels on the iron stair.
Benno: A woman's heels. Click, click, click, going up. Quick and angry, like.
Benno: Then, a few minutes after, the same heels coming down. Faster. Nearly running.
* Did you see her?
  Benno: No, sir. She went out by the canal door, the back way. I only heard.
* How do you know it was a woman?
  Benno: Sir, I've been married forty years. I know what an angry woman sounds like on a stair.
* What time exactly?
  Benno: I don't carry a watch, sir. I go by the bell. It was between the half and the three-quarter.
Benno: After that, nothing. The bell rang in the New Year. Fireworks over the Heron club. I had a drop, I won't lie.
Benno: At half past twelve I went in to wish Mister Vasse a happy one. He always gave me a cigar.
Benno: And there he was. At the bottom. Like a coat someone dropped.
~ Inside the tower door a police lamp hisses. Sergeant Ida Ames stands beside a shape on the flagstones.
Ames: Inspector. Mind the puddle. It's not all water.
~ Orrin Vasse lies on his back at the foot of the spiral stair, one arm flung over his face.
~ Grey beard. Leather apron. A jeweller's loupe still on a cord around his neck.
Ames: Surgeon's been. Doctor Sole says he died between half eleven and half twelve. She won't be any closer.
Ames: Broken neck. Could be the fall. Could be something before the fall.
* Who else has been here?
  Ames: Benno. Me. The surgeon. And the apprentice, Tomas Brandt. He came at one when Benno fetched him.
* Has anyone moved him?
  Ames: Only the surgeon, to feel the neck. Nobody's been in his pockets. I waited for you.
Ames: One more thing. The apprentice went up and stopped the big clock. Set the hands at twelve.
Ames: He says it's the custom. When a keeper dies, you stop his clock at the hour he died.
* At the hour he died? How did he know the hour?
  Ames: I asked him the same. He said everyone knew it was about midnight.
  Ames: Benno found him warm at half past twelve. It's a fair guess.
  > It's a very round guess. #insane==4
* Touching. Let's look at the body.
~ You kneel. The stone is cold through your trousers.
~ His waistcoat is buttoned. In the watch pocket, a gold chain runs to a heavy hunter-case watch.
~ You lift it out. The case is closed, its gold lid smooth and unmarked. Not a dent.
~ You press the catch. The lid springs open. #sfx==sfx_clock_tick
~ Under the lid the crystal is smashed to glitter. The hands stand at twelve o'clock exactly. #style==word#wordcount==12#waittime==1.5
Ames: There's your time of death. Stopped when he hit the floor.
~ The winding crown is pulled out, standing proud of the case, the way it sits when someone sets the hands.
@watch_taken * Take the watch into evidence. I want to look at it properly. #savechoose==watch#achieve==Keeper of Time^Take Orrin's pocket watch into evidence.
  @took_watch ~ You wrap the watch in your handkerchief and pocket it. It ticks against your ribs, though it cannot tick.
  Ames: The surgeon will want it for her report.
  > She can have my notes. I keep the watch.
* Leave it for the surgeon's report.
  ~ You lay the watch back on his chest. Someone will bag it. Someone will label it. It will go to a drawer.
  Ames: I'll see it gets to the morgue with him.
* Ask Ames what she makes of it.
  Ames: A fall smashes a watch. Happens all the time.
  Ames: But the lid's not even scratched, sir. The glass broke under a closed lid. I don't know how that happens.
  * Neither do I. Bag it carefully. #insane==3
    Ames: Carefully. Yes, sir.
  * It happens if someone opens the lid first. #insane==6
    Ames: And then closes it again afterwards? Tidy of them.
    > Very tidy. Bag it, Ida.
~ Above you the stair coils up into the dark. Two hundred and twelve iron steps to the clock room.
~ Somewhere high up, a shutter bangs in the wind. #sfx==sfx_door#shake==1
~ Then something small comes bouncing down the steps, ringing on the iron. Ting. Ting. Ting.
~ It drops off the last step and rolls towards your foot.
* Catch it! #timer==6#insane==4
  @caught ~ You snatch it before it reaches the puddle. A little brass cap, hollow, the size of a fingertip.
* Step back from it.
  ~ You step back. It rolls into the puddle and stops. Ames fishes it out with two fingers.
* Look up the stairwell.
  ~ Nothing up there but dark and the wind playing the shutters like a drum. The thing lands at your feet.
*? (You don't move.)
  ~ You stand there a beat too long. The thing rolls to a stop against Orrin Vasse's hand. #insane==-4
Ames: A heel tip. Off a lady's shoe. Brass, good quality. It must have been lying on a step up there.
Ames: The wind shook it loose. Or someone did.
~ Heels on the stair, Benno said. Going up angry. Coming down fast.
Ames: We should go up, sir. Before anybody else decides to tidy.
~ Benno holds out his lamp to you with a shaking hand. #end==0.5

== The Stopped Hour _II. The Iron Stair #bgm==bgm_canal_night
~ The stair of St. Aldric's is a corkscrew of black iron bolted into stone.
~ It is wet. The wind comes down it like water down a drain.
Ames: I'll go first, sir. I'm lighter. #save==1
* Take Benno's lamp and follow her.
  ~ You take the lamp. Its light makes a small gold room around you as you climb. #sfx==sfx_steps_c1p1
  -> @landing
* Go up ahead of her. Leave the lamp, you can see well enough.
  ~ You leave the lamp with Benno. Your eyes will adjust. They always have. #insane==5
  ~ Twenty steps. Forty. The dark closes like a fist. #sfx==sfx_steps_c1p1
  * Keep going. You're nearly there.
    ~ You are not nearly there. There are a hundred and seventy steps to go and one of them is slick with oil.
    ~ Your heel goes out from under you. #sfx==sfx_fallendown_c1p1#shake==1
    ~ The rail slides through your fingers. The iron comes up to meet you, again and again.
    ~ The last thing you hear is Ames shouting your name, very far away. #achieve==Broken Stair^Take the iron stair without a light.
    ~ The case of Orrin Vasse will be closed as two accidents on one stair. #style==word#wordcount==10
    -> END Game over: the detective falls down the iron stair in the dark; resumes at the foot of the stair.
  * Stop. Call down for the lamp.
    ~ You stop. You swallow your pride and call down. #insane==-3
    Benno: Coming, sir! Coming!
    ~ The old man brings the lamp up himself, wheezing, and presses it into your hands.
    ~ In its light you see the step above you shines with a rainbow slick of oil.
    -> @landing
@landing ~ On the fortieth step the lamplight finds a scuff of brass on the iron, and a long smear of oil across the tread.
Ames: That's where your heel tip came from. And somebody's oiled this step.
* Clock oil?
  Ames: Could be. There's a can of it in every corner of this tower.
* Could he have slipped on it?
  Ames: He'd climbed this stair every day for thirty years, sir. In the dark, drunk, half asleep.
  Ames: If he slipped here, I'll eat my helmet.
~ You climb on. The sound of the clock grows around you: a slow iron heartbeat in the walls. #sfx==sfx_clock_tick
~ At the top, a low door. Light behind it. And a voice, humming.
~ The clock room of St. Aldric's is the size of a chapel and full of brass.
~ Wheels as tall as a man. Rods running up through the ceiling to the four faces. A pendulum, still now, hanging like a hanged thing.
~ A young man in shirtsleeves is wiping down the great wheel with a rag. He turns. #sfx==sfx_door
Tomas: Oh. Police. Sorry, I didn't hear you on the stair.
Tomas: Tomas Brandt. I was his apprentice. I'm... I suppose I'm the keeper now.
~ He is twenty-five, perhaps. Handsome in a tired way. His trouser legs are dark with damp to the knee.
* You stopped the clock.
  Tomas: At twelve. It's the custom, Inspector. The keeper's hour. He'd have wanted it.
* I'm sorry about your master. #insane==-3
  Tomas: Thank you. He was hard to work for. But there was nobody better in Velmora. Nobody.
  ~ His eyes are wet. Or it's the rain.
* What are you cleaning?
  Tomas: The wheels. When the clock stops, the oil settles. If you don't wipe them, they gum.
  Tomas: He taught me that. Sorry. I needed something to do with my hands.
Tomas: I was at the Blue Heron. Across the canal. The whole night, from before midnight.
Tomas: We heard St. Aldric's ring in the New Year. The band stopped to listen. Everybody cheered.
Tomas: Ask anyone. Ask the photographer, he took my picture right at midnight. On the dot.
~ Nobody asked him where he was.
* Nobody asked where you were at midnight, Mister Brandt. #insane==6
  ~ He flushes. His hands stop on the rag.
  Tomas: I know how it is. The apprentice inherits the shop. People talk.
* Who took your picture?
  Tomas: Pim. The club's photographer. He does the tables at midnight.
* When did you get to the club?
  Tomas: Half eleven? A little after. I had a drink with the band.
~ The wind hums in the clock faces. Somewhere under your feet the tower settles on its stones.
Ames: Sir. Look at this.
~ She holds the lamp to the clock's regulator: a brass nut on the pendulum, worn bright by fingers.
~ Its edges are freshly scratched. Bright new brass, like a key turned in a hurry.
* Mister Brandt, when did you last adjust this?
  Tomas: Yesterday. It was losing. A few seconds a day, the cold does that.
  Tomas: He'd have had my hide if it lost a minute by the New Year.
* Say nothing. Remember it. #insane==3
  ~ You say nothing. You look at the nut, and then at his wet trousers, and then at his hands.
* It's nothing. Old brass scratches. #insane==-8
  ~ It is nothing. Everything here is old and scratched.
~ Tomas puts down his rag.
Tomas: Are we finished, Inspector? I'd like to go home. I'd like to not be in this room.
* Go home. We'll talk tomorrow. #insane==-6
  Tomas: Thank you.
* Who wanted your master dead, Tomas? #insane==5
  Tomas: Nobody. Everybody. Councillor Koll wanted his tower. He wanted it for a hotel.
  Tomas: And he and Lucienne were shouting at each other all week. Over money. Over me.
  > Over you?
  Tomas: Lucienne is his daughter. She sings at the Heron. We were going to be married.
  Tomas: He didn't approve. Of me, of the Heron, of anything.
* Which of Velmora's ladies wears brass-capped heels? #insane==8
  ~ For a moment the young man's face goes perfectly still.
  Tomas: Half the chorus girls in the city, I should think.
  Tomas: And Lucienne. His daughter. She sings at the Heron. We're engaged.
~ He takes his coat from a hook and goes down the stair without a lamp. He does not need one. #sfx==sfx_steps_c1p1
@nerve ~ You stand alone for a moment in the stopped heart of the tower. #crazy==@fever1#bad==@low1
~ Two o'clock. The rain eases. Somewhere across the water a last firework goes up, late and lonely.
-> @ch1p2_end
@fever1 ~ Your blood is roaring. You can hear every wheel in this room thinking. #style==word#wordcount==16#shake==1
~ Brandt. The scratches. The trousers. The girl. You want to run down the stair after him and put him against the wall.
Ames: Sir. Sir! You're white as chalk. Sit down before you fall down.
~ She makes you sit on a crate until the roaring stops. It takes a long time.
-> @ch1p2_end
@low1 ~ The cold gets into you. The dead clock, the dead man, the long wet stairs. None of it feels like it matters.
~ What is one more old man falling in a city full of stairs?
Ames: Sir? Let's get you home. You'll see it different in daylight.
-> @ch1p2_end
@ch1p2_end Ames: I'll have the body moved. Go home and sleep, Inspector. Even a few minutes.
~ You walk home along the canal. Behind you the clock of St. Aldric's says twelve, and keeps saying it. #end==3#bgmend==1

== The Stopped Hour _III. The Blue Heron #bgm==bgm_c1_start
~ You wake to the alarm with your coat still on. #sfx==sfx_bibix5_c1p1
~ Grey light. Gulls. The city has a headache.
~ The Blue Heron sits on stilts over Lantern Canal, facing St. Aldric's across the water. By daylight it looks like a tired heron indeed.
~ Inside, chairs are upended on tables. A boy sweeps confetti. On the little stage, a woman in a green coat sits alone.
Lucienne: We're closed. Oh. You're the policeman. Tomas said you'd come.
~ Lucienne Vasse has her father's grey eyes and none of his beard. She has been crying and has repaired it well.
* I'm sorry for your loss, Miss Vasse.
  Lucienne: Everyone is. It doesn't help, but thank you.
* Where were you last night at half past eleven?
  Lucienne: Straight to it. Good. I hate being handled. #insane==3
* Tomas told you I'd come? When did you see him?
  Lucienne: He came up to my rooms at three. Soaking. He told me. He held my hand while I screamed. #insane==2
Lucienne: I was here. All night. I sang the midnight number. Ask anybody.
Lucienne: I sang with the band while the bell across the water rang twelve. It's tradition. The song starts on the first stroke.
~ She lights a cigarette. Her hands are steady. Her voice is not, quite.
* You're lying, Lucienne. #specialnode==hesitate#insane==6
  Lucienne: How dare you. My father is lying on a slab and you...
  ~ But her eyes go to her feet, and stay there.
* Someone in heels was on his stair at half past eleven.
  Lucienne: Half the city wears heels.
  ~ But her eyes go to her feet, and stay there.
* Show her the brass heel tip.
  ~ You set the little brass cap on the table between you. It rolls in a half circle and stops.
  ~ She looks at it for a long time.
* Say nothing. Let the silence work.
  ~ You say nothing. The boy sweeps. The gulls scream. She smokes her cigarette down to her fingers. #insane==-2
  ~ Her eyes go to her feet and stay there.
~ Under the table her right shoe, green silk, has lost the cap of its heel. Bare wood shows where the brass should be.
Lucienne: All right. All right. I went up to see him. #achieve==Heel and Toe^Catch Lucienne Vasse in her first lie.
Lucienne: I left the club at twenty past eleven and I went up the back way, by the canal door.
Lucienne: We argued. About Koll's offer for the tower. About Tomas. About everything we always argue about.
Lucienne: He was alive when I left. He was shouting after me down the stair. I ran.
Lucienne: I was back at the Heron by a quarter to twelve. I sang. I didn't know. #style==word#wordcount==12
* Why lie?
  Lucienne: Because the last thing I ever said to my father was that I hoped his clock would fall on him.
  Lucienne: Try telling that to a magistrate.
* Did you see anyone else?
  Lucienne: No. I don't... No. I was crying. I couldn't see my own feet.
  ~ She says it too quickly.
* Did your father have enemies?
  Lucienne: Koll. The councillor. He's been trying to buy the tower for a year. Father told him to go to hell in writing.
~ She grinds out the cigarette.
Lucienne: Please. If the papers hear I was up there, they'll hang me before breakfast. Keep it quiet. Just for now.
@promise_made * I'll keep it quiet. For now. #savechoose==promise#insane==-2
  @promised Lucienne: Thank you. I won't forget it.
* I can't promise that.
  Lucienne: No. Of course not. You're a policeman. #insane==2
* Tell me the truth, all of it, and I'll think about it.
  Lucienne: I have told you the truth.
  ~ She hasn't. Not all of it. But you let it lie.
~ As you go, she gets up and walks to the window to look across at the tower. #sfx==sfx_highheelshoes
~ Click, click, click, on the bare boards. One heel rings brass. The other knocks dull wood.
~ Across the water the clock of St. Aldric's still says twelve.
~ You have a heel tip, a smashed watch under an unmarked lid, a scratched brass nut, and a young man with wet trousers.
~ And a city that wants to call it an accident. #end==5
