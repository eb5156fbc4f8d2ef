// Chapter Three: The Keeper's Hour
// Putting the hours in order, the funeral, and midnight in the clock room.

== The Keeper's Hour _I. Reckoning the Hours #bgm==bgm_clockwork
~ The alarm goes at six in the evening, which is no time for an alarm. #sfx==sfx_bibix5_c1p1
~ You've slept in your clothes again. On the table: a notebook, a photograph, a heel tip, a pawn ticket.
~ At the station Ames has pinned everything to the wall of the interview room with drawing pins and string.
Ames: Right, sir. The coroner sits on Thursday. Koll wants a quiet verdict. Let's see if we can give him a loud one.
Ames: Start at the beginning. When did Orrin Vasse die?
* At midnight. His watch stopped when he fell. #insane==-8
  Ames: That's what the watch says. And at midnight Tomas was standing on a chair at the Heron.
  Ames: If the watch is right, he didn't do it. So. Is the watch right?
  > No. Someone wanted us to read it.
* Between half eleven and half twelve. The doctor won't go closer.
  Ames: Doctors never will. But we can. What else have we got?
  > The watch. Nobody but the killer had seen it when Tomas stopped the clock at twelve.
* At about twenty to twelve, before Tomas reached the Heron. #insane==5#achieve==Twenty to Twelve^Work out when Orrin Vasse really died.
  Ames: Twenty to. Why twenty to?
  > Lucienne left him alive, shouting, at about twenty to.
  > Tomas came in wet by the water door at ten to. The towpath is five minutes.
  Ames: Which leaves him five minutes up there. Enough to climb a stair. Enough to come down it.
* We can't know. #insane==-5
  Ames: With respect, sir, we're paid to know. Try again.
  > Then let's start with the watch.
Ames: The watch, then.
@watch_question Ames: Have we still got it? #checkskip==@Chapter1:watch_taken^@have_watch
~ You don't have it. It went to the morgue with him, in a police bag with a label on it.
Ames: I rang the morgue this afternoon. Bad news, sir.
Ames: The attendant is a tidy man. He wound it, pushed the crown home and set it going. He wanted to give it back to the family working.
~ Every mark on it that mattered is wiped out by a man being kind. #insane==-6
Ames: But I saw it, sir. Crown out. Lid clean. Glass smashed underneath. I'll swear to that.
-> @watch_done
@have_watch ~ You lay the hunter-case watch on the table and open it. #sfx==sfx_clock_tick
~ The crown still stands out of the case. The lid is smooth as a new coin. Underneath, the crystal is powder.
Ames: Nobody's touched it since the tower?
> Nobody but me. It's exactly as the killer left it. #insane==4
@watch_done Ames: So tell me what it proves.
* Clean lid, smashed glass. Someone opened it to break it.
  Ames: And closed it again after. To make it look like it had been in his pocket all along.
  * And the crown is pulled out. The hands were set, by hand, to twelve.
    Ames: Setting a dead man's watch. That takes nerve. #insane==3
  * A man who sets his watch by the radio never leaves the crown out.
    Ames: He'd sooner leave his trousers off. #insane==3
* Orrin's watch always ran slow. #insane==-8
  Ames: It didn't, sir. He set it by the pips every evening. It's on the card by his wireless.
  > Then someone else set it.
* Tomas stopped the clock at twelve before anyone saw the watch.
  Ames: The keeper's hour. He knew what time the watch would say, because he'd set it.
~ Ames writes TWELVE on a card and pins it to the wall with a question mark.
Ames: Next. How did the old man come down the stair?
Ames: Doctor Sole sent her notes. Neck broken, bruising on the chest that's a day old at most. And one more thing.
~ She reads from the surgeon's neat hand.
Ames: Boot soles clean and dry. No oil on them at all.
* Then he didn't slip on the oiled step. The oil was put there after.
  Ames: For us. To make an accident. Who keeps oil in that tower?
  > The keeper. And the keeper's apprentice.
* The bruise on his chest is where he was pushed.
  Ames: Two hands, flat. From a man standing a step above him. #insane==3
* Maybe he just fell. #insane==-6
  Ames: On a stair he's climbed every day for thirty years, with clean boots. Sir.
  > All right. All right. He was pushed.
~ Ames pins up the pawn ticket, the betting slips, the photograph, the notebook page.
Ames: The notebook says T. The pawn ticket says a young man with a green bicycle. Lucienne saw the bicycle at twenty to.
Ames: Pim says he came in wet from the towpath. The photograph says he wanted to be seen at midnight more than he ever wanted anything.
Ames: And Orrin's forty-four is missing from its case.
* Then Tomas Brandt has a gun.
  Ames: Which is why I'm not going to let you go and see him on your own. #insane==4
* Then we arrest him tonight. #insane==8
  Ames: On a pawn ticket and a wet pair of trousers? Koll's lawyers will have him out by breakfast.
  Ames: We need him to say it. In front of people.
* What if it isn't him? #insane==-6
  Ames: Then someone is going to a great deal of trouble to make it look like him. And it still isn't an accident.
@board ~ You look at the wall, and the wall looks back. #crazy==@fever4#bad==@low4
Ames: Go home, sir. The funeral is at noon. You should be there. We all should.
-> @board_end
@fever4 ~ The cards on the wall start to move. Twelve. Twelve. Twelve. Every card says twelve. #style==word#wordcount==14#shake==1
~ You find you are holding a drawing pin so hard it has gone into your thumb.
Ames: Sir. Sir, look at me. Breathe. It's twenty to. We know it's twenty to.
~ You breathe. The cards are only cards. #insane==-10
-> @board_end
@low4 ~ It's a good wall. A magistrate would look at it for a minute and then ask for the real evidence.
~ You sit down on the interview room chair, the one for suspects, and don't get up.
Ames: Go home, sir. Sleep. It'll still be true in the morning. #insane==8
-> @board_end
@board_end ~ You go home under a sky with no stars and lie awake, listening to St. Aldric's count the hours. #end==90

== The Keeper's Hour _II. The Funeral Bell #bgm==bgm_all_common
~ Noon. Grey sky. The little churchyard of St. Aldric's, where the old keepers lie in a row.
~ There is no clock to toll for Orrin Vasse. Benno is ringing the bell by hand, one stroke a minute. #sfx==sfx_bell_toll
~ Lucienne stands at the graveside in black. Tomas holds her arm. He looks as if he hasn't slept since New Year.
~ Across the grave, Councillor Koll in a silk hat, and a photographer from the evening paper.
~ When it is over, Koll finds you by the lych-gate.
Koll: A sad business. I hear you've been putting up string in the interview room.
Koll: The Watch Committee meets on Friday. We are short a superintendent. It is a fine office, with a fire.
Koll: A quiet verdict on Thursday, and I think the committee would look very kindly on your name.
@took_bribe * Accept. A fire would be nice. #savechoose==bribe#insane==-10
  Koll: I knew you were a sensible man. We understand each other.
  ~ He shakes your hand. His glove is warm and dry.
* Refuse.
  * Politely. Thank him for thinking of you.
    Koll: A pity. The rain in this city is very wet, Inspector. #insane==4
  * Tell him where he can put his fire. #insane==8
    Koll: Vulgar. But memorable. I shall remember it on Friday.
* Tell him you'll think about it.
  Koll: Think quickly. Thursday comes on a Thursday. #insane==-2
~ Tomas has come up behind you. Lucienne waits at the gate.
Tomas: Inspector. I've set the clock going again. It's perfect now. Not a second out.
Tomas: He'd have wanted it right. Whatever else.
* It was always right, Tomas. That was the problem.
  ~ Something moves behind his eyes and is gone. #insane==3
* You did good work.
  Tomas: Thank you. It's the only thing I know how to do.
~ You raise your voice so all of them can hear: Koll, Lucienne, Tomas, Benno at the bell rope.
> Midnight tonight, in the clock room. All of you. I'll tell you how Orrin Vasse died. #style==word#wordcount==16
Koll: Theatrical. But I shall come. I wouldn't miss it.
Lucienne: I'll be there.
Tomas: Midnight. Yes. The keeper's hour.
~ Benno lets go of the bell rope. The last stroke hums away over the roofs. #sfx==sfx_bell_toll#end==1

== The Keeper's Hour _III. The Keeper's Hour #bgm==bgm_c1_boss
~ Eleven fifty. Two hundred and twelve iron steps. This time you take the lamp. #sfx==sfx_steps_c1p1
~ Somewhere around the fortieth step your legs remember the dark.
* Think about Orrin, here, on this stair. #insane==8
  ~ An old man with a loupe round his neck, turning to see who is behind him. Two hands, flat on his chest.
* Think about nothing. Count the steps. #insane==-4
  ~ Forty-one. Forty-two. Forty-three. The counting is a rail to hold.
* Think about Koll's fire, and his warm dry glove. #insane==-10
  ~ It would be so easy. It would be so warm.
~ The clock room is lit by storm lanterns. The great wheels turn. The pendulum swings, slow and certain. #sfx==sfx_clock_tick
~ They're all here. Koll by the door, gloves on. Lucienne on a crate. Tomas by the movement, a rag in his hands. Benno wheezing on the top step. Ames behind you.
* Look Tomas Brandt in the eye. #insane==10
  ~ He holds your look for a second, two, and then he finds something urgent to wipe on the great wheel.
* Look at Lucienne. #insane==-6
  ~ She is watching Tomas's hands. She has been watching them all evening.
* Look at the clock.
  ~ The minute hand stands at eleven fifty-two. It is right. You checked it against the pips at six.
@gathered Koll: Well, Inspector. It is nearly your hour. #checkskip==@took_bribe^@bribe_reminder
-> @begin_case
@bribe_reminder Koll: I trust you'll keep it short. Superintendents have early mornings.
~ Ames looks at you. She heard. She does not say anything. She doesn't need to. #insane==-6
@begin_case > Orrin Vasse did not fall. He was pushed from the fortieth step, at twenty to twelve.
> Then someone oiled the step, set his watch to twelve and broke the glass under the lid.
> Because at twelve, the killer was standing on a chair at the Blue Heron, being photographed.
~ Nobody moves. The pendulum swings. Lucienne has gone white.
@accuse_nerve ~ Every face in the room turns towards you. #crazy==@fever5#bad==@low5#save==1
-> @accusation
@fever5 ~ Your heart is going like the clock's escapement, faster, faster. You point, and your hand shakes. #shake==1#style==word#wordcount==16
> It was you. All of you. You all wanted him dead. #insane==-20
~ Koll laughs. Lucienne starts to cry. And Tomas Brandt, who has been very still, puts his hand inside his coat.
-> @gun
@low5 ~ You open your mouth and nothing comes out. The words are gone. There is only the ticking.
Koll: As I thought. An old man, a wet stair, an accident. Shall we all go home? #insane==15
* No. Wait. I'm not finished.
  ~ Your voice comes back from somewhere. It sounds like someone else's, but it will do.
  -> @accusation
* He's right. Go home. #insane==-5
  -> @closed_file
@accusation ~ The clock begins to gather itself for midnight. You can hear the hammer lift. #style==word#wordcount==14
* Tomas Brandt. #specialnode==hesitate
  @tomas_case ~ He doesn't move. The rag goes still in his hands.
  > You pawned the brass escapement at Grell and Daughter on the fourteenth of December.
  > The copy never kept time. Those fresh scratches on the regulator are yours, hiding it.
  > Orrin found the copy on New Year's Eve and wrote it down. T. The Guild on Monday.
  > You cycled to the tower and waited on the canal steps. When Lucienne ran, you went up.
  > You pushed him. You oiled the step. You set his watch to twelve and broke the glass.
  > Then you ran along the towpath to the Heron.
  > Before anyone had seen his watch, you stopped this clock at twelve. The keeper's hour.
  > You were the only person in Velmora who knew what time his watch would say.
  Lucienne: Tomas. Tomas, look at me.
  ~ He looks at her. It's the worst thing you've ever seen a face do.
  Tomas: He was going to the Guild. I'd never work again. Not anywhere. Not for anyone.
  Tomas: I only wanted him to listen. He wouldn't listen. He never listened. He said I was a thief. #style==word#wordcount==14
  Tomas: I was a thief. #waittime==3
  -> @gun
* Lucienne Vasse.
  Lucienne: Me?
  > You were on his stair at half past eleven. You lied about it. You wished him dead.
  Lucienne: I told you that myself. I told you the truth.
  ~ Tomas lets out a long breath, like a man setting down a heavy box.
  -> @wrong_hour
* Councillor Koll.
  Koll: Oh, splendid.
  > You were here at eleven. You wanted the tower. He threw your hat down the stairs.
  Koll: And by half past I was at the Mayor's ball in front of a hundred witnesses, including, I believe, your Chief Constable.
  Koll: Arrest somebody, Inspector, or go home. But do stop wasting my evening. #insane==-4
  ~ The hammer of the clock lifts another notch. You have one more try. Everybody knows it.
  * Then it was Lucienne Vasse.
    Lucienne: You don't believe that. I can see you don't.
    ~ Tomas Brandt lets out a long breath, like a man setting down a heavy box.
    -> @wrong_hour
  * Then it was Tomas Brandt.
    -> @tomas_case
  * Then it was an accident.
    -> @closed_file
* Nobody. It was an accident after all. #insane==-10
  -> @closed_file
@gun ~ His hand comes out of his coat holding Orrin Vasse's forty-four. It is huge. It is shaking. #bgm==bgm_c1_boss#shake==1
Tomas: Nobody move. Please. I don't want... Please. #save==1
Ames: Put it down, lad. #waittime==1
* Tomas. Lucienne is standing right behind you. #timer==6#insane==5#achieve==Steady Hand^Talk down a man with a gun.
  @talked ~ He half turns. He sees her face. The gun dips.
  Tomas: Lulu. I'm sorry. I'm so sorry.
  ~ He lifts the gun, not at you, not at her, but at the great wheel of the clock, and fires. #sfx==sfx_44_c1p6#shake==1
  ~ The bullet screams off brass. The whole movement shrieks and lurches. #sfx==sfx_clock_tick
  -> @ames_shot
* Go for the gun. #insane==10
  ~ You're across the floor before you know you've moved. Your hands close on his wrist.
  ~ The gun goes off between you, deafening, into the ceiling. Plaster rains down. #sfx==sfx_44_c1p6#shake==1
  -> @ames_shot
* Step in front of Lucienne.
  ~ You step sideways, into the line between the gun and the girl. Your heart is hammering. #insane==6
  Tomas: Get away from her. Get away.
  ~ The gun comes round at you. He fires. The bullet takes the lantern off the hook beside your head. #sfx==sfx_44_c1p6#shake==1
  -> @ames_shot
*? (You freeze.)
  ~ You freeze. For one second too long, nobody does anything.
  ~ Then Tomas Brandt, who has never fired a gun in his life, fires it at the nearest thing that frightens him. #sfx==sfx_44_c1p6#shake==1
  ~ That is you. #style==word#wordcount==8#waittime==1
  ~ The floor of the clock room comes up to meet you, warm and soft as a bed. #sfx==sfx_fallendown_c1p1
  ~ The last thing you hear is the clock of St. Aldric's beginning to strike twelve. You don't hear the end of it. #bgmend==1
  -> END Game over: the detective freezes when Tomas draws the gun and is shot; resumes when the gun comes out.
@ames_shot ~ A second shot. Flatter, sharper. Ames, from the doorway, with the police pistol she is never supposed to draw. #sfx==sfx_9mmglock_c1p6#shake==1
~ Tomas spins and sits down against the wheel, holding his arm. The forty-four slides across the boards to your feet.
Ames: Arm. He'll live. Somebody tell the old man to breathe.
~ Overhead, the hammer falls. The bell of St. Aldric's strikes twelve. #sfx==sfx_bell_toll#bgm==bgm_all_common
@right_hour ~ At the right hour, this time. #style==word#wordcount==10#achieve==The Right Hour^Name Orrin Vasse's killer and bring him in alive.
~ Lucienne kneels beside Tomas with her scarf pressed to his arm. She doesn't look at you. You don't ask her to.
~ Koll has gone. Nobody saw him leave. By morning he will have been against it all along.
~ The coroner sits on Thursday, and the verdict is not quiet.
~ In spring, a brass escapement is bought back from Grell and Daughter, and the clock of St. Aldric's is mended properly.
~ Benno says it keeps better time than ever. He says it sounds like the old man is still up there, telling it off.
~ THE END. The Right Hour. #style==word#wordcount==12#end==1
@wrong_hour ~ Ames does not look at you. She takes Lucienne Vasse down the two hundred and twelve steps, her heels ringing on the iron. #sfx==sfx_highheelshoes#achieve==The Wrong Hour^Send the wrong person down the iron stair.#bgm==bgm_all_common
~ The magistrate calls it a quarrel that went too far. The papers call her the Daughter on the Stair for the rest of her life.
~ Tomas Brandt keeps the clock of St. Aldric's. He keeps it perfectly.
~ Sometimes, walking the canal at night, you look up at the lit face and could swear it is looking back at you.
~ Whatever time it says, it is wrong. #style==word#wordcount==10
~ THE END. The Wrong Hour. #end==1
@closed_file ~ The verdict on Thursday is accidental death. Koll sends flowers to the funeral he didn't attend. #achieve==Closed File^Let the death of Orrin Vasse be closed as an accident.#bgmend==1
~ Ames asks for a transfer to the harbour division. You sign it without reading it.
~ St. Aldric's is sold in the spring. The hotel opens the following year. The clock is kept for the tourists.
~ It is always a little fast. Nobody minds. Nobody climbs the iron stair any more.
~ THE END. Closed File. #style==word#wordcount==12#end==1
